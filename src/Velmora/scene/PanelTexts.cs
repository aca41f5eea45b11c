using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;

namespace Velmora.scene;

/// <summary>
/// Binds a function panel's labels to their language keys: the panels are built before the
/// language is loaded, and their labels follow it from then on.
/// </summary>
public static class PanelTexts
{
    /// <summary>A text binder on the node, refreshed by the language service from now on.</summary>
    public static Tamsel_lang_show On(Node node, Tamsel host)
    {
        var show = node.AddComponent(new Tamsel_lang_show());
        host.lang.emp_show_lang.Add(show);
        return show;
    }

    public static void Bind(Node panel, Tamsel host, params (string node, string key)[] texts)
    {
        var show = On(panel, host);
        foreach (var (node, key) in texts)
            if (panel.Find(node)?.GetComponentInChildren<Label>() is { } label) show.bind(key, label);
    }
}
