namespace Velmora.framework.core;

/// <summary>
/// The host's doors to windows that live in their own parts of the framework. Until a richer
/// window is plugged in, sharing copies the link and rating opens the store page; the settings
/// box's rows of services not in this build say that they are not available yet.
/// </summary>
public sealed class TamselForwarders
{
    public Action<Tamsel>? rate;
    public Action<Tamsel, string, string>? share;

    // the settings box's advertising test box, of a service this build does not have
    public Action? show_ads_test;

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

    /// <summary>Runs the target, or says that this function is not part of the build yet.</summary>
    public void Run(Tamsel host, string name, Action? target)
    {
        if (target != null) { target(); return; }
        Unavailable(host, name);
    }

    public void Unavailable(Tamsel host, string name)
    {
        host.log("Setting " + name + " is not available in this build");
        host.Show_msg(host.L("func_unavailable", "Not available yet"), host.L("func_unavailable_tip", "This function is not available in this version yet."), Msg_Icon.Alert);
    }
}
