/*
 * Switches the language of a running app and checks the texts of the main screen, the character
 * panels and two windows. OnlineStart builds an app on the embedded store and waits for its
 * greeting; Choose then opens the language chooser, clicks a row and returns once the new texts
 * are in use. Each test calls them in that order and then compares labels, button texts and
 * placeholders with the expected words.
 */
using Engine.Input;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Language;

/// <summary>A language chosen while the app runs reaches every fixed text of the screen and its windows at once.</summary>
public class LanguageRefreshTests
{
    /// <summary>
    /// Online = null leaves the connection state unforced, so the app itself finds the embedded
    /// store. Waiting for the first reply keeps the greeting out of the steps that follow.
    /// </summary>
    private static TestApp OnlineStart()
    {
        var t = new TestApp(o => { o.EmbeddedStore = true; o.Online = null; });
        t.WaitReplies(1);
        return t;
    }

    /// <summary>
    /// The key is matched against the row's node name, and Single throws if the key is missing or
    /// listed twice. Waiting for both s_lang_key and is_loaded matters: the key alone does not show
    /// that the app has finished loading.
    /// </summary>
    private static void Choose(TestApp t, string key)
    {
        t.App.App.btn_show_list_lang();
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.lang.box_lang != null, 10), "the chooser did not open\n" + t.Log);
        t.Runner.Advance(0.5);
        var row = t.App.Tamsel.lang.box_lang!.items().Single(i => i.Node.Name == key);
        t.Runner.Click(row.Node);
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.lang.s_lang_key == key && t.App.App.is_loaded, 10), "the language did not change\n" + t.Log);
        t.Runner.Step(2);
    }

    [Fact]
    public void Choosing_a_language_relabels_the_main_screen_and_the_scene_panels_without_a_restart()
    {
        using var t = OnlineStart();
        Choose(t, "es");
        Assert.Equal("Enviar", t.Label("btn_send"));
        Assert.Equal("Inicio", t.Label("btn_fnc_0"));
        Assert.Equal("Personaje", t.Label("title_characters"));
        Assert.Equal("Fondo", t.Label("btn_list_background"));

        // a language whose texts leave keys out shows the English text for those, not the Spanish one still on screen
        t.App.App.btn_show_list_lang();
        Assert.True(t.Runner.RunUntil(() => t.App.Tamsel.lang.box_lang != null, 10));
        // Puts a French set with a single key among the offline texts, under "lang_data_" plus the
        // language key, so the selection below can be checked at once without waiting for a
        // download.
        t.App.Tamsel.lang.data_lang_offline["lang_data_fr"] = "{\"btn_send\":\"Envoyer\"}";
        t.App.Tamsel.lang.Select_lang_offline("fr");
        Assert.Equal("Envoyer", t.Label("btn_send"));
        Assert.Equal("Home", t.Label("btn_fnc_0"));
        Assert.Equal("Character", t.Label("title_characters"));
        Assert.Equal("Say something…", t.App.Command.inp_command.Placeholder);
    }

    [Fact]
    public void The_exit_and_input_windows_speak_the_chosen_language()
    {
        using var t = OnlineStart();
        Choose(t, "es");
        t.App.App.show_chat_function();
        t.Runner.Press(Key.Escape); // no window open: the exit window
        var exit = Assert.Single(t.App.Tamsel.list_Window).GetComponent<Tamsel_Window_Exit>()!;
        Assert.Equal("Cancelar", exit.btn_cancel.txt_val.Text);
        Assert.Equal("Salir", exit.btn_exit.txt_val.Text);
        exit.btn_close();

        // This window is created after the language change, so its texts are those given when it
        // is built.
        var input = t.App.Tamsel.show_input("t", "", "", Window_Input_value_Type.input_field);
        Assert.Equal("Listo", input.btn_done.txt_val.Text);
        Assert.Equal("Cancelar", input.btn_cancel.txt_val.Text);
        Assert.Equal("Escribe tus datos aquí ...", input.inp_text.Placeholder);
    }
}
