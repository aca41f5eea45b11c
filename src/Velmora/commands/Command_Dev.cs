using Engine.Scene;
using Velmora.app;

namespace Velmora.commands;

/// <summary>The developer console's boxes; the store closes them after deleting replies.</summary>
public sealed class Command_Dev
{
    public App app = null!;
    public int type;
    public List<Node> list_box = new();

    public void check() { }

    public void close_box_last()
    {
        if (list_box.Count == 0) return;
        var last = list_box[^1];
        list_box.RemoveAt(list_box.Count - 1);
        last.GetComponent<framework.core.Tamsel_UI>()?.close();
    }

    public void close_all_box()
    {
        while (list_box.Count > 0) close_box_last();
    }
}
