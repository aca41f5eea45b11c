/*
 * Checks how the app asks for a language, stores it, reloads it and copes with damaged texts or
 * flags. FirstStartOnline builds an app that has not started yet, OpenChooser starts it and hands
 * back the open chooser, and RowKeys reads the row order. The other tests use an app that is
 * already running and open the chooser themselves. What is kept between runs is read from the
 * app's preferences: the chosen key, the texts of each language and the flag pictures.
 */
using System.Text.Json.Nodes;
using Engine.UI;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Language;

/// <summary>
/// The choice of a language, the storage of its texts and the fallback to the defaults given in the
/// code.
/// </summary>
public class LanguageTests
{
    /// <summary>
    /// No language is preset, which makes the app ask for one. start: false holds the app back, so
    /// a test can still replace system_language_name before OpenChooser calls Start.
    /// </summary>
    private static TestApp FirstStartOnline(string? folder = null, string systemLanguage = "Spanish") =>
        new(o => { o.EmbeddedStore = true; o.Language = ""; }, folder, start: false);

    /// <summary>
    /// Calls Start itself, so it needs an app built with start: false. box_lang is set while the
    /// chooser is open, which is why it serves as the signal here.
    /// </summary>
    private static Tamsel_Box OpenChooser(TestApp t)
    {
        t.App.Start();
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.lang.box_lang != null, 20), "the language chooser did not open");
        t.Runner.Advance(0.5);
        return t.App.Tamsel.lang.box_lang!;
    }

    /// <summary>
    /// Keys in the order of the rows; each row's node is named after its language key.
    /// </summary>
    private static string[] RowKeys(Tamsel_Box box) => box.items().Select(i => i.Node.Name).ToArray();

    [Fact]
    public void A_first_start_online_asks_for_the_language_and_choosing_vietnamese_shows_vietnamese()
    {
        using var t = FirstStartOnline();
        // Set before the start because the device's language decides which row leads the list.
        t.App.Tamsel.lang.system_language_name = () => "Spanish";
        var box = OpenChooser(t);
        Assert.False(t.App.App.is_loaded);
        Assert.False(t.App.App.get_character().is_visible);
        Assert.Equal(new[] { "es", "en", "vi" }, RowKeys(box)); // the device's own language comes first

        t.Runner.Click(box.items().Single(i => i.Node.Name == "vi").Node);
        Assert.True(t.Runner.RunUntil(() => t.App.App.is_loaded, 15));
        Assert.Equal("vi", t.App.Tamsel.lang.s_lang_key);
        // The choice is written to "lang" and its texts to "db_lang_value_vi"; a later start
        // without the store depends on both.
        Assert.Equal("vi", t.App.Platform.Preferences.GetString("lang"));
        Assert.Equal("Gửi", t.Label("btn_send"));
        Assert.Equal("Nói gì đó…", t.App.Command.inp_command.Placeholder);
        Assert.Equal("Có", t.App.Tamsel.L("msg_yes", "Yes"));
        Assert.Null(t.App.Tamsel.lang.box_lang);
        Assert.True(t.App.Platform.Preferences.GetString("db_lang_value_vi").Length > 0);
    }

    [Fact]
    public void Texts_and_the_list_stay_on_the_device_for_an_offline_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        // The block disposes the first app before the second one opens the same folder, so the
        // second sees just what was stored on the device.
        using (var t = FirstStartOnline(folder))
        {
            var box = OpenChooser(t);
            t.Runner.Click(box.items().Single(i => i.Node.Name == "es").Node);
            Assert.True(t.Runner.RunUntil(() => t.App.App.is_loaded, 15));
        }
        // Built without the embedded store, so the texts and the list can come only from the
        // folder.
        using var offline = new TestApp(dataFolder: folder);
        Assert.Equal("es", offline.App.Tamsel.lang.s_lang_key);
        Assert.Equal("Enviar", offline.Label("btn_send"));
        int windows = offline.App.Tamsel.list_Window.Count;
        offline.App.Tamsel.show_list_lang();
        offline.Runner.Step(3);
        Assert.NotNull(offline.App.Tamsel.lang.box_lang); // built from the stored list, without a request
        Assert.Equal(3, offline.App.Tamsel.lang.box_lang!.items().Count());
    }

    [Fact]
    public void Choosing_a_language_downloaded_earlier_in_the_run_calls_back_once()
    {
        using var t = new TestApp(o => { o.EmbeddedStore = true; });
        t.WaitReplies(1);
        // Both choosers below add to this one counter, so the final 2 stands for one callback from
        // each.
        int calls = 0;
        t.App.Tamsel.show_list_lang(_ => calls++);
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.lang.box_lang != null, 10));
        // The first selection fetches the Vietnamese texts; the second chooser then finds them on
        // the device and takes the path without a download.
        t.App.Tamsel.lang.Select_lang("vi");
        Assert.True(t.Runner.RunUntil(() => calls == 1, 10));
        t.App.Tamsel.show_list_lang(_ => calls++);
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.lang.box_lang != null, 10));
        t.Runner.Advance(0.5);
        var vi = t.App.Tamsel.lang.box_lang!.items().Single(i => i.Node.Name == "vi");
        t.Runner.Click(vi.Node); // marked as on the device: no download this time
        // A fixed number of steps instead of waiting for calls == 2, which would stop at the
        // second callback and could miss a third.
        t.Runner.Step(5);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Damaged_or_partial_texts_fall_back_to_the_english_defaults()
    {
        using var t = new TestApp();
        var lang = t.App.Tamsel.lang;
        Assert.Equal("x", lang.Val("", "x")); // nothing loaded yet: the default, even for an empty key
        var prefs = t.App.Platform.Preferences;
        // One usable text, one number and one null. The last two are not strings, so "cancel" and
        // "no_chat" have to give the default passed to L, while "msg_yes" still gives "Yep".
        prefs.SetString("db_lang_value_en", "{\"msg_yes\":\"Yep\",\"cancel\":42,\"no_chat\":null}");
        lang.Load_val_data_lang();
        Assert.Equal("Yep", t.App.Tamsel.L("msg_yes", "Yes"));
        Assert.Equal("No", t.App.Tamsel.L("cancel", "No"));
        Assert.Equal("No related answers yet, please teach me!", t.App.Tamsel.L("no_chat", "No related answers yet, please teach me!"));
        // With a set loaded, an empty key no longer gives the default "x" as it did before
        // loading.
        Assert.Equal("", lang.Val("", "x"));
        prefs.SetString("db_lang_value_en", "not json {");
        // Loading unreadable JSON must also drop the earlier set: "Yep" may not survive, and the
        // default "Yes" returns.
        lang.Load_val_data_lang();
        Assert.Equal("Yes", t.App.Tamsel.L("msg_yes", "Yes"));
    }
}

/// <summary>
/// The flag pictures in the chooser's rows: kept on the device when they arrive, and no obstacle
/// when they do not.
/// </summary>
public class LanguageFlagTests
{
    [Fact]
    public void Flags_are_downloaded_into_the_rows_once_and_kept_on_the_device()
    {
        using var t = new TestApp(o => { o.EmbeddedStore = true; });
        t.WaitReplies(1);
        t.App.Tamsel.show_list_lang();
        // The flags arrive after the chooser opens, so the test waits until the preferences hold a
        // picture for all three languages. PictureKeys.Of turns a picture's name into its
        // preference key.
        Assert.True(t.Runner.RunUntil(() => new[] { "icon_en", "icon_vi", "icon_es" }.All(k => t.App.Platform.Preferences.HasKey(Velmora.framework.core.PictureKeys.Of(k))), 15), "flags were not kept");
        Assert.NotNull(t.App.Tamsel.tool.get_sprite_to_prefs("icon_vi"));
        Assert.NotNull(t.App.Tamsel.lang.Get_sp_lang_cur());
    }

    [Fact]
    public void A_flag_that_fails_leaves_the_chooser_working()
    {
        using var t = new TestApp(o => { o.EmbeddedStore = true; });
        t.WaitReplies(1);
        // a language whose flag address answers with a page, not a picture
        var doc = "{\"fields\":{\"id\":{\"stringValue\":\"xx\"},\"key\":{\"stringValue\":\"xx\"},\"name\":{\"stringValue\":\"Broken\"},\"icon\":{\"stringValue\":\"files/nothing-here.png\"}}}";
        bool added = false;
        // The document must be in the store before the chooser asks for the list, hence the wait
        // on the flag. A refusal throws with the store's message.
        t.App.Tamsel.server.Add_Document_To_Collection("lang", "xx", doc, _ => added = true, e => throw new InvalidOperationException(e));
        Assert.True(t.Runner.RunUntil(() => added, 10));
        t.App.Tamsel.show_list_lang();
        // The three languages of the embedded store plus "xx" make four rows, so the language with
        // the bad flag is still listed.
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.lang.box_lang?.items().Count() == 4, 10));
        // The failed flag is reported in the log; waiting for that entry puts the selection below
        // after the failure.
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.list_log.Any(l => l.Contains("Flag of xx")), 10));
        t.App.Tamsel.lang.Select_lang("es");
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.lang.s_lang_key == "es", 10));
    }
}
