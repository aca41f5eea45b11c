namespace Velmora.framework.core;

/// <summary>
/// The host's doors to windows that live in their own parts of the framework; the settings box's
/// rows of services not in this build say that they are not available yet.
/// </summary>
public sealed class TamselForwarders
{
    // the settings box's advertising test box, of a service this build does not have
    public Action? show_ads_test;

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
