namespace Engine.Scene;

/// <summary>A template the scene keeps: each Instantiate builds a fresh copy of its subtree.</summary>
public sealed class NodeTemplate
{
    private readonly Func<Node> _build;

    public NodeTemplate(string name, Func<Node> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public Node Instantiate(Node? parent = null)
    {
        var node = _build();
        if (parent != null) parent.AddChild(node);
        return node;
    }
}
