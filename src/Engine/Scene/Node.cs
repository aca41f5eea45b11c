namespace Engine.Scene;

/// <summary>A named object of the scene: active flag, parent and children, components, and a place on screen.</summary>
public class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();

    public Node(string name = "Node") => Name = name;

    public string Name { get; set; }
    public bool ActiveSelf { get; private set; } = true;
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }
    public RectLayout Layout { get; } = new();

    /// <summary>Screen rectangle computed by the last layout pass.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>Free-form per-node data for app code (for example a row's record).</summary>
    public object? Tag { get; set; }

    public event Action<Node>? Destroyed;

    public bool ActiveInHierarchy => !IsDestroyed && ActiveSelf && (Parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool active)
    {
        if (active == ActiveSelf) return;
        ActiveSelf = active;
        Changed();
    }

    /// <summary>
    /// Counts changes to which nodes and components exist, their order and their activity, so that
    /// a walk over the tree can remember a subtree with nothing for it and skip it while nothing
    /// changed. Shared by every tree in the process: a change elsewhere only costs a fresh look.
    /// </summary>
    internal static int StructureVersion;

    private static void Changed() => Interlocked.Increment(ref StructureVersion);

    /// <summary>The structure version at which this subtree held no component that updates.</summary>
    internal int NoUpdatesAt = -1;

    /// <summary>The structure version at which this subtree held no 3D view.</summary>
    internal int NoViewsAt = -1;

    public Node AddChild(Node child)
    {
        child.SetParent(this);
        return child;
    }

    public Node AddChild(string name) => AddChild(new Node(name));

    public void SetParent(Node? parent)
    {
        if (parent == this) throw new InvalidOperationException("A node cannot be its own parent.");
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Changed();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        Changed();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public T AddComponent<T>(T component) where T : Component
    {
        component.Node = this;
        _components.Add(component);
        Changed();
        component.OnAttached();
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Finds a descendant by name, breadth first; "a/b" walks a path of direct children.</summary>
    public Node? Find(string name)
    {
        if (name.Contains('/'))
        {
            Node? cur = this;
            foreach (var part in name.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                cur = cur?._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
                if (cur is null) return null;
            }
            return cur;
        }
        var queue = new Queue<Node>(_children);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            if (n.IsDestroyed) continue;
            if (n.Name == name) return n;
            foreach (var c in n._children) queue.Enqueue(c);
        }
        return null;
    }

    public IEnumerable<Node> Descendants()
    {
        foreach (var c in _children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    /// <summary>Destroys the node and its subtree; routines owned by them stop on their next step.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        foreach (var child in _children.ToArray()) child.Destroy();
        IsDestroyed = true;
        Changed();
        foreach (var c in _components)
        {
            try { c.OnDestroyed(); } catch { /* a failing component must not stop the teardown */ }
        }
        Parent?._children.Remove(this);
        Parent = null;
        Destroyed?.Invoke(this);
    }

    public void DestroyChildren()
    {
        foreach (var child in _children.ToArray()) child.Destroy();
    }

    public override string ToString() => Name;
}
