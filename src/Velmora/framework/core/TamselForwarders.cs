namespace Velmora.framework.core;

/// <summary>
/// The host's doors to windows that live in their own parts of the framework. Until a richer
/// window is plugged in, sharing copies the link and rating opens the store page.
/// </summary>
public sealed class TamselForwarders
{
    public Action<Tamsel>? rate;
    public Action<Tamsel, string, string>? share;
    public Action<Tamsel, object[]?>? create_setting;
    public Action<Tamsel>? reload_setting;

    public void show_rate(Tamsel host)
    {
        if (rate != null) { rate(host); return; }
        host.open_address(host.mainhost, host.L("rate", "Rate"));
    }

    public void show_share(Tamsel host, string link, string tip)
    {
        if (share != null) { share(host, link, tip); return; }
        host.engine.Platform.Clipboard.SetText(link);
        host.log("Share link copied: " + link);
        host.Show_msg(host.L("share", "Share"), (tip.Length > 0 ? tip + "\n" : "") + host.L("link_copied", "The link was copied:") + "\n" + link, Msg_Icon.Success);
    }
}
