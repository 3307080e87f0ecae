namespace Vtb.Engine;

/// <summary>
/// A scene object: a named node in the scene tree that can be shown or hidden, carries behaviours and
/// is drawn by the platform when it is a widget. Positions are in virtual canvas pixels (1280×720),
/// relative to the parent's top-left corner.
/// </summary>
public class Node
{
    readonly List<Node> children = [];
    readonly List<Behaviour> behaviours = [];
    bool activeSelf = true;

    public Node(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "";

    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    /// <summary>The world this node lives in, set while it is under a scene root or the kept root.</summary>
    public World? World { get; private set; }

    public bool IsDestroyed { get; private set; }
    internal bool DestroyQueued { get; set; }

    // Layout, in canvas pixels.
    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }

    // Set by animators on top of the layout.
    public float OffsetX { get; set; }
    public float OffsetY { get; set; }
    public float Scale { get; set; } = 1f;
    /// <summary>Opacity of this node and everything under it.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>When true, mouse and keyboard pass through this node (its children still take input).</summary>
    public bool IgnoreInput { get; set; }

    /// <summary>Esc hides the topmost shown closable node (or calls <see cref="CloseRequested"/>).</summary>
    public bool Closable { get; set; }
    public event Action? CloseRequested;

    /// <summary>Draw children clipped to this node's rectangle.</summary>
    public bool ClipChildren { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
                if (!n.activeSelf) return false;
            return true;
        }
    }

    public Node SetBounds(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
        return this;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (World == null || wasActive == isActive) return;
        if (isActive) World.Activate(this);
        else World.Deactivate(this);
    }

    /// <summary>Adds a child at the end (drawn on top of its siblings) and returns it.</summary>
    public T Add<T>(T child) where T : Node
    {
        if (child.Parent != null) child.Parent.RemoveChild(child);
        child.Parent = this;
        children.Add(child);
        if (World != null) World.Attach(child, World);
        return child;
    }

    internal void RemoveChild(Node child)
    {
        children.Remove(child);
        child.Parent = null;
    }

    /// <summary>Moves this node to the end of its parent's children, so it is drawn on top.</summary>
    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        var p = Parent.children;
        p.Remove(this);
        p.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent == null) return;
        var p = Parent.children;
        p.Remove(this);
        p.Insert(0, this);
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? 0;

    /// <summary>Adds a behaviour of type T to this node; it wakes at once if the node is live and shown.</summary>
    public T AddBehaviour<T>() where T : Behaviour, new() => AddBehaviour(new T());

    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        behaviour.Node = this;
        behaviours.Add(behaviour);
        if (World != null) World.BehaviourAdded(behaviour);
        return behaviour;
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in behaviours)
            if (b is T t) return t;
        return null;
    }

    public T? GetBehaviourInChildren<T>() where T : class
    {
        var own = GetBehaviour<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            var found = c.GetBehaviourInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first node named <paramref name="name"/> in this subtree (depth first, this node included).</summary>
    public Node? Find(string name)
    {
        if (Name == name) return this;
        foreach (var c in children)
        {
            var f = c.Find(name);
            if (f != null) return f;
        }
        return null;
    }

    public T? Find<T>(string name) where T : Node
    {
        if (Name == name && this is T self) return self;
        foreach (var c in children)
        {
            var f = c.Find<T>(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Like <see cref="Find{T}"/> but fails loudly: scenes are built in code, so a missing name is a bug.</summary>
    public T Get<T>(string name) where T : Node =>
        Find<T>(name) ?? throw new InvalidOperationException($"No {typeof(T).Name} named '{name}' under '{Name}'.");

    public IEnumerable<Node> Descendants()
    {
        foreach (var c in children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    /// <summary>Top-left corner on the canvas, including animator offsets of this node and its parents.</summary>
    public (float X, float Y) CanvasPosition
    {
        get
        {
            float x = 0, y = 0;
            for (var n = this; n != null; n = n.Parent)
            {
                x += n.X + n.OffsetX;
                y += n.Y + n.OffsetY;
            }
            return (x, y);
        }
    }

    /// <summary>Raises <see cref="CloseRequested"/>, or hides the node when nothing listens.</summary>
    public void RequestClose()
    {
        if (CloseRequested != null) CloseRequested();
        else SetActive(false);
    }

    internal void SetWorld(World? world) => World = world;
    internal void MarkDestroyed() => IsDestroyed = true;
    internal void RemoveBehaviour(Behaviour b) => behaviours.Remove(b);

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
