using Engine.Input;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.ui;
using Velmora.scene;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;

namespace Velmora.Tests.Settings;

/// <summary>Opens the settings as a user does (Home, then Settings) and works its rows, scrolling to each first.</summary>
internal static class SettingsKit
{
    /// <summary>The app with its secrets in the data folder's file, so every machine keeps them the same way.</summary>
    public static TestApp Start(Action<VelmoraOptions>? more = null, string? folder = null) => new(o =>
    {
        o.SecretStore = SecretStoreKind.File;
        more?.Invoke(o);
    }, folder);

    public static void WaitSecrets(TestApp t) =>
        Assert.True(t.Runner.RunUntil(() => t.Host().secrets.IsLoaded, 10), "the secrets were not read");

    public static Tamsel_Box OpenFromHome(TestApp t)
    {
        t.App.App.sel_menu_func_app(0);
        t.Runner.Step(2);
        t.ClickNode(t.Find("btn_setting"));
        t.Runner.Step(2);
        return t.Host().box_setting ?? throw new Xunit.Sdk.XunitException("no settings box opened\n" + t.Log);
    }

    public static Tamsel_Box_Item Row(Tamsel_Box box, string name) =>
        box.items().FirstOrDefault(i => i.Node.Name == name) ?? throw new Xunit.Sdk.XunitException("no row " + name + " in " + string.Join(", ", box.items().Select(i => i.Node.Name)));

    public static Node Button(Tamsel_Box_Item row, string name) =>
        row.area_all_btn_extension.Children.FirstOrDefault(c => c.Name == name) ?? throw new Xunit.Sdk.XunitException("no button " + name + " on " + row.Node.Name);

    /// <summary>Scrolls the node's list until it is in view, then clicks it.</summary>
    public static void Tap(TestApp t, Node node)
    {
        var game = t.App.Game;
        game.Ui.Layout(game.Root, game.Screen);
        var scroll = Ancestors(node).Select(n => n.GetComponent<ScrollView>()).FirstOrDefault(s => s != null);
        if (scroll != null)
        {
            var view = scroll.Node.Rect;
            var r = node.Rect;
            if (r.Y < view.Y || r.Bottom > view.Bottom)
            {
                scroll.Offset = Math.Clamp(scroll.Offset + (r.Y - view.Y) - view.Height / 3, 0, scroll.MaxOffset);
                game.Ui.Layout(game.Root, game.Screen);
            }
        }
        t.ClickNode(node);
    }

    private static IEnumerable<Node> Ancestors(Node n)
    {
        for (var p = n.Parent; p != null; p = p.Parent) yield return p;
    }

    public static Tamsel_Window_Input Input(TestApp t) =>
        t.Host().list_Window[^1].GetComponent<Tamsel_Window_Input>() ?? throw new Xunit.Sdk.XunitException("the top window is no input window: " + string.Join(", ", t.Stack()));

    /// <summary>Replaces what the top input window's field holds with the text and presses Done.</summary>
    public static void Answer(TestApp t, string text)
    {
        var input = Input(t);
        t.Runner.Step();
        t.Key(Key.A, ctrl: true);
        if (text.Length > 0) t.Runner.Type(text);
        else t.Key(Key.Backspace);
        t.ClickNode(input.btn_done.Node);
    }

    /// <summary>Closes the message windows a switch or a save shows.</summary>
    public static void DismissMessages(TestApp t)
    {
        foreach (var m in t.MessageWindows()) m.close();
        t.Runner.Step(2);
    }
}
