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
    public static void Bind(Node panel, Tamsel host, params (string node, string key)[] texts)
    {
        var show = panel.AddComponent(new Tamsel_lang_show());
        foreach (var (node, key) in texts)
            if (panel.Find(node)?.GetComponentInChildren<Label>() is { } label) show.bind(key, label);
        host.lang.emp_show_lang.Add(show);
    }
}
