/*
 * Sets up the 3D character side of the app in one call and keeps the finished pieces together for
 * later use. Install first makes the model library, the view and both character managers, then
 * puts the managers, animations and icons on the App, which other code reaches them through. The
 * orbit camera comes before the environment because the environment needs it, and the hooks on the
 * App come after both. The function panels are filled last, as they take the finished managers and
 * environment.
 */
using System.Numerics;
using Engine;
using Engine.Graphics3D;
using Engine.Scene;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.scene;

namespace Velmora.character;

/// <summary>
/// Builds the character subsystem into a run of the app: the model library, the 3D view in the
/// scene area, both character managers with their models, the animations, icons, environment
/// and orbit camera, and the character and environment function panels.
/// </summary>
public sealed class CharacterScene
{
    /// <summary>
    /// One package serves the three platform addresses set in Install, because its clips bind to
    /// bones by name and do not depend on the platform.
    /// </summary>
    public const string PackageAddress = "files/animations/velmora_animations.pkg";

    public required CharacterLibrary Library { get; init; }
    public required View3D View { get; init; }
    public required Scene3D Scene { get; init; }
    public required Environment Environment { get; init; }
    public required MouseOrbitImproved Orbit { get; init; }
    public required PictureCache Pictures { get; init; }
    public required FashionLists Lists { get; init; }

    public static CharacterScene Install(app.App app, Tamsel host, Game game, Node canvas, string? modelFolder = null)
    {
        var library = new CharacterLibrary(modelFolder ?? CharacterLibrary.DefaultFolder(), game.Workers);
        // Without the named area the view takes the whole canvas, so the code below has a node to
        // attach to in either case.
        var area = canvas.Find("area_scene_main") ?? canvas;
        var view = area.AddComponent(new View3D());
        var scene = view.Scene;
        var pictures = new PictureCache(host);
        var lists = new FashionLists();
        var root = game.Root.AddChild("Characters");

        // The file name leads to both the model and its icon: "boy_1" gives "boy_1_icon.png" in
        // the library's folder. The icon is read here on the calling thread, unlike the models.
        CharacterModelAsset Asset(string file, bool girl) => new()
        {
            file = file,
            icon = LoadIcon(Path.Combine(library.Folder, file + "_icon.png")),
            s_type_costumes = girl ? "costume_girl" : "costume_boy",
            s_type_head = girl ? "head_girl" : "head_boy",
        };
        var boy = root.AddChild("character_boy").AddComponent(new character_manager
        {
            app = app, name_sex = "Boy", name_default = "Leo", library = library, scene = scene, pictures = pictures, lists = lists, random = app.random,
            obj_character_phone = { Asset("boy_1", false), Asset("boy_2", false) },
        });
        var girl = root.AddChild("character_girl").AddComponent(new character_manager
        {
            app = app, name_sex = "Girl", name_default = "Mia", library = library, scene = scene, pictures = pictures, lists = lists, random = app.random,
            obj_character_phone = { Asset("girl_1", true), Asset("girl_2", true) },
        });
        boy.icon_sex = boy.obj_character_phone[0].icon;
        girl.icon_sex = girl.obj_character_phone[0].icon;
        library.Preload(new[] { "girl_1", "girl_2", "boy_1", "boy_2" });
        // The order is a rule: CharacterSexSwitch treats index 0 as the boy and 1 as the girl.
        app.character = new[] { boy, girl };
        app.action = new character_actions { app = app, url_asset_android = PackageAddress, url_asset_WSAPlayers = PackageAddress, url_asset_StandaloneWindows = PackageAddress };
        app.icon = new Icon { app = app, pictures = pictures, scene = scene, random = app.random, sp_icon_icons = TamselIconFiles.Get("sp_icon_icons") };

        // The target is looked up at each call, so the orbit follows a change of character and
        // gets null while there is no model instance.
        var orbit = area.AddComponent(new MouseOrbitImproved { cam = scene.Camera, scene = scene, input = game.Input, area = area, target = () => app.get_character().get_npc()?.instance });
        var env = new Environment { app = app, cam = scene.Camera, scene = scene, mouseOrbit_Improved = orbit, pictures = pictures,
            icon_list_background = TamselIconFiles.Get("icon_list_background"), icon_floor = TamselIconFiles.Get("icon_floor") };
        app.environment_on_start = env.On_start;
        // The environment goes first because it hands the new orientation to the orbit, so
        // Reset_pos runs with it already set.
        app.scene_rotation_changed += portrait => { env.change_scene_rotation(portrait); orbit.Reset_pos(); };
        orbit.zoom_by_wheel = env.zoom_by_wheel;
        // the App's touch handling and placeholders reach the character through these hooks
        app.hit_reactions = () => app.get_character().get_length_ani_hit();
        app.play_hit = i => app.get_character().play_ani_hit(i);
        app.reset_character_position = () =>
        {
            if (app.get_character().get_npc()?.instance is { } npc) npc.Position = Vector3.Zero;
            orbit.Reset_pos();
        };
        app.character_name = () => app.get_character().get_name_character();
        app.reload_ui_character = () => app.get_character().Reload_ui_character();
        app.environment_on_load = env.On_load;
        var cs = new CharacterScene { Library = library, View = view, Scene = scene, Environment = env, Orbit = orbit, Pictures = pictures, Lists = lists };
        // Panels 3 and 4 are used by index, so five must exist; with fewer, the scene is still
        // built, without its panels.
        if (app.panel_fnc_box.Count > 4)
        {
            OutfitPanelBuilder.Build(app.panel_fnc_box[3], app, boy, girl, host);
            EnvironmentPanelBuilder.Build(app.panel_fnc_box[4], env, host);
        }
        return cs;
    }

    private static Picture? LoadIcon(string path)
    {
        try { return File.Exists(path) && PictureCodec.TryDecode(File.ReadAllBytes(path), out var p, out _) ? p : null; }
        catch (IOException) { return null; }
    }
}
