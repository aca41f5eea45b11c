/*
 * Opens a real window, lets a scripted routine walk through the outfit and environment panels,
 * saves a picture of each and collects layout problems as text. The runner blocks in Run while the
 * routine advances one step per frame; the routine ends the run by setting QuitRequested. Problems
 * and any exception are gathered in locals and asserted after the window loop has ended and the
 * temporary data folder has been removed. The rectangle checks run while their panel is on screen,
 * since they also report nodes that are not shown.
 */
using Engine.Backends.Desktop;
using Raylib_cs;
using Velmora.scene;

namespace Velmora.Tests.Character;

/// <summary>
/// The real window draws the outfit panel (with its lists from the embedded store) and the
/// environment panel after a background was chosen; the pictures go to docs/screenshots. The
/// rectangles of what the user reads must not overlap what covers them.
/// </summary>
[Collection("raylib in process")]
public class ScenePanelPictureTests
{
    [WithDisplayFact]
    public void The_outfit_panel_shows_every_tile_and_label_apart_and_the_environment_panel_keeps_its_buttons()
    {
        var outDir = Path.Combine(Desktop.WindowSmokeTests.RepoRoot(), "docs", "screenshots");
        Directory.CreateDirectory(outDir);
        var data = Path.Combine(Path.GetTempPath(), "velmora-shots-" + Guid.NewGuid().ToString("N"));
        Support.TestApp.CopySeededStore(data);
        // Kept instead of thrown at once, so the data folder is cleaned up before the test fails.
        Exception? failure = null;
        var problems = new List<string>();
        // the embedded store answers on loopback; the picture is about the panels, not about finding the network
        using var app = VelmoraApp.Create(new VelmoraOptions { DataDirectory = data, Online = true, RandomSeed = 5, Language = "en" });
        var runner = new RaylibDesktopRunner(app.Game, new DesktopOptions { Width = 720, Height = 1280, Title = "panels", MaxFrames = 3000, VSync = false,
            FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf") });
        // Yields once per frame, so Wait(5) lets five frames pass.
        System.Collections.IEnumerator Wait(int frames) { for (int i = 0; i < frames; i++) yield return null; }
        // Ends when the condition holds or the frames are used up, and does not say which; the
        // checks after it judge what is on screen.
        System.Collections.IEnumerator WaitFor(Func<bool> condition, int frames) { for (int i = 0; i < frames && !condition(); i++) yield return null; }
        System.Collections.IEnumerator Script()
        {
            // Inner waits are stepped by hand: each MoveNext that returns true is passed on as one
            // yield, that is, one frame.
            var e = WaitFor(() => app.App.is_loaded, 1500); while (e.MoveNext()) yield return null;
            // the greeting is typed out and faded before the function panels are opened
            e = WaitFor(() => app.Command.is_show_text, 300); while (e.MoveNext()) yield return null;
            e = WaitFor(() => !app.Command.is_show_text && !app.Command.is_hide_text, 1500); while (e.MoveNext()) yield return null;
            app.App.sel_menu_func_app(3);
            var c = app.App.get_character();
            // All is true for an empty list, so the heads are also counted; an empty costume list
            // is reported later by Overlaps.
            e = WaitFor(() => c.list_head.Count > 0 && c.list_costumes.All(i => i.picture != null) && c.list_head.All(i => i.picture != null), 900);
            while (e.MoveNext()) yield return null;
            e = Wait(5); while (e.MoveNext()) yield return null;
            RaylibDesktopRunner.SaveScreenshot(Path.Combine(outDir, "outfits-panel.png"));
            // AddRange runs the checks right here. After the switch to panel 4 below, the tiles
            // would be reported as not shown.
            problems.AddRange(Overlaps(app));
            var env = app.Characters.Environment;
            app.App.sel_menu_func_app(4);
            // A plain coloured picture made in memory serves as the chosen background, so this
            // step needs no download.
            env.set_background(Engine.Graphics3D.Picture.Solid(64, 64, 250, 180, 120));
            e = WaitFor(() => env.background_picture != null, 600); while (e.MoveNext()) yield return null;
            e = Wait(5); while (e.MoveNext()) yield return null;
            RaylibDesktopRunner.SaveScreenshot(Path.Combine(outDir, "environment-panel.png"));
            problems.AddRange(EnvironmentButtons(app));
            runner.QuitRequested = true;
        }
        // The app starts once the window exists, and the script is started after it because it
        // polls the app's state from its first step.
        runner.WindowReady = () =>
        {
            app.Start();
            app.Game.Routines.Start(Script(), app.Game.Root, "panel pictures");
        };
        try { runner.Run(); }
        catch (Exception ex) { failure = ex; }
        // The app is disposed at the end of the method and may still hold a file here; a folder
        // left behind does not fail the test.
        try { Directory.Delete(data, true); } catch (IOException) { }
        Assert.Null(failure);
        Assert.Empty(problems);
    }

    /// <summary>
    /// Overlaps of up to half a unit in either direction are let through, so rounding between
    /// neighbours does not count. Tiles spanning 0 to 100 and 99.7 to 200 do not meet; with 99 to
    /// 200 they do, if their heights overlap as well.
    /// </summary>
    private static bool Meet(Engine.Scene.RectF a, Engine.Scene.RectF b) { var i = a.Intersect(b); return i.Width > 0.5f && i.Height > 0.5f; }

    /// <summary>
    /// Reports hidden tiles, tiles over the Heads label, and tiles over each other, across
    /// characters, costumes and heads together, so a costume covering a head is found too.
    /// </summary>
    private static IEnumerable<string> Overlaps(VelmoraApp app)
    {
        var c = app.App.get_character();
        var label = app.Game.Root.Find("title_heads")!.Rect;
        var tiles = c.list_character.Concat(c.list_costumes).Concat(c.list_head).Select(i => i.Node).ToList();
        if (c.list_costumes.Count == 0) yield return "no costume tiles";
        foreach (var t in tiles)
            if (!t.ActiveInHierarchy) yield return t.Name + " is not shown";
            else if (Meet(t.Rect, label)) yield return t.Name + " covers the Heads label";
        // Starting at i + 1 takes each pair once and leaves out a tile against itself: four tiles
        // give six pairs.
        for (int i = 0; i < tiles.Count; i++)
            for (int j = i + 1; j < tiles.Count; j++)
                if (Meet(tiles[i].Rect, tiles[j].Rect)) yield return tiles[i].Name + " covers " + tiles[j].Name;
    }

    private static IEnumerable<string> EnvironmentButtons(VelmoraApp app)
    {
        var names = new[] { "btn_list_background", "btn_list_floor", "btn_color_bk", "btn_delete_bk" };
        var nodes = names.Select(n => app.Game.Root.Find(n)!).ToList();
        // A button squeezed below 40 wide counts as not shown even if it is active, which catches
        // a collapsed layout.
        foreach (var n in nodes) if (!n.ActiveInHierarchy || n.Rect.Width < 40) yield return n.Name + " is not shown";
        for (int i = 0; i < nodes.Count; i++)
            for (int j = i + 1; j < nodes.Count; j++)
                if (Meet(nodes[i].Rect, nodes[j].Rect)) yield return nodes[i].Name + " covers " + nodes[j].Name;
    }
}
