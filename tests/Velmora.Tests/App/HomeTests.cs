/*
 * Checks what the user gets when the app hands an address to the outside, by browser or by
 * clipboard. The home panel is opened through its menu entry and its buttons are clicked as a user
 * would, while a reply's link goes straight into act_chat. The windows on the host's stack then
 * show the address, which is compared with one built from mainhost and the app id.
 */
using Engine.Platform;
using Velmora.framework.ui;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;

namespace Velmora.Tests.AppScreen;

/// <summary>The home panel's doors to the outside: the rate window opens the store page, the share window shows the app's link.</summary>
public class HomeTests
{
    /// <summary>
    /// Steps two frames after choosing the entry, so that the panel is in place before a button on
    /// it is looked up.
    /// </summary>
    private static void OpenHome(TestApp t)
    {
        t.App.App.sel_menu_func_app(0);
        t.Runner.Step(2);
    }

    [Theory]
    [InlineData("rate")]
    [InlineData("reply link")]
    public void Without_an_opener_on_the_desktop_the_user_is_told_so_and_gets_the_address_to_copy(string how)
    {
        using var t = new TestApp();
        // An empty folder stands in for the program search path, so no opener is found even on a
        // machine that has one.
        var noPrograms = Directory.CreateDirectory(Path.Combine(t.DataFolder, "empty-path")).FullName;
        t.App.Platform.UrlOpener = new ProcessUrlOpener(() => noPrograms);
        string address;
        if (how == "rate")
        {
            OpenHome(t);
            t.ClickNode(t.Find("btn_rate_app"));
            t.ClickNode(t.Find("btn_rate_store"));
            address = t.Host().mainhost + "?p=app&id=Velmora";
        }
        else
        {
            address = "https://example.org/page";
            var record = TestApp.Record("l", "k", "Look at this");
            record["link"] = address;
            t.App.Command.act_chat(record, false);
        }
        t.Runner.Step(2);
        // the rate window stays under the address to copy
        string[] under = how == "rate" ? new[] { "window_rate" } : Array.Empty<string>();
        // The expected stack, bottom first, is window_rate then Window Input for the rate case,
        // and Window Input alone for a reply link.
        Assert.Equal(under.Append("Window Input"), t.Stack());
        var window = t.Host().list_Window[^1].GetComponent<Tamsel_Window_Input>()!;
        Assert.Contains("No program for opening web addresses is installed", window.tip.Text);
        Assert.Equal(address, window.inp_text.Text);
        Assert.Equal(address, window.inp_text.SelectedText); // ready for Ctrl+C
        Assert.DoesNotContain(t.Draw().Texts, d => d.text.Contains("An error occurred"));
        // The program named in the log depends on the platform: xdg-open on Linux, open on macOS.
        Assert.Contains(t.Host().list_log, l => l.Contains("xdg-open was not found") || l.Contains("open was not found"));
        t.ClickNode(window.btn_done.Node);
        Assert.Equal(under, t.Stack());
    }

    [Theory]
    [InlineData(null, "Velmora")]
    [InlineData("velmora-beta", "velmora-beta")]
    public void Share_offers_the_link_of_the_configured_app(string? configured, string id)
    {
        // A null case leaves the option untouched, so the link must then carry the default id,
        // Velmora.
        using var t = new TestApp(o => { if (configured != null) o.AppId = configured; });
        OpenHome(t);
        t.ClickNode(t.Find("btn_share_app"));
        var share = t.Host().list_Window[^1].GetComponent<Velmora.framework.ui.share.Tamsel_Window_Share>()!;
        Assert.Equal(t.Host().mainhost + "?p=app&id=" + id, share.inp_link_share.Text);
        t.ClickNode(share.btn_copy.Node);
        Assert.Equal(t.Host().mainhost + "?p=app&id=" + id, t.App.Platform.Clipboard.GetText());
    }
}
