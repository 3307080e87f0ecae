using Vtb.Engine;

namespace Vtb.Desktop.Rendering;

/// <summary>A node's placement on the canvas: a translation and a uniform scale.</summary>
public readonly record struct Placement(float Tx, float Ty, float S)
{
    public float X(float x) => Tx + S * x;
    public float Y(float y) => Ty + S * y;
}

/// <summary>
/// The geometry of the widget tree as the renderer draws it: which nodes are drawn, where, which take input
/// and where their children sit. The renderer draws with it; <see cref="Fill"/> walks it without drawing, so
/// a headless host's hit map matches the window's.
/// </summary>
public static class LayoutWalk
{
    public static readonly Placement Root = new(0, 0, 1);

    /// <summary>False when the node (and so its subtree) is not drawn; else its alpha under the parent's.</summary>
    public static bool Drawn(Node node, float parentAlpha, out float alpha)
    {
        alpha = 0;
        if (!node.ActiveSelf || node.IsDestroyed) return false;
        alpha = parentAlpha * Math.Clamp(node.Alpha, 0f, 1f);
        return alpha > 0.002f;
    }

    /// <summary>Position in the parent's space, then the node's scale about its centre (a pressed button shrinks a little).</summary>
    public static Placement Place(Node node, Placement parent)
    {
        float px = node.X + node.OffsetX, py = node.Y + node.OffsetY;
        float s = node.Scale;
        if (node is Button { IsPressed: true, Interactable: true }) s *= 0.97f;
        float cx = node.Width / 2f, cy = node.Height / 2f;
        return new Placement(parent.X(px + cx - s * cx), parent.Y(py + cy - s * cy), parent.S * s);
    }

    public static RectangleF RectOf(Node node, Placement x) => new(x.Tx, x.Ty, node.Width * x.S, node.Height * x.S);

    /// <summary>Whether the node goes into the hit map (controls, scroll areas and input-blocking panels).</summary>
    public static bool TakesInput(Node node) =>
        (node is Button or Slider or TextInput or ScrollArea || node is Panel { BlocksInput: true })
        && (!node.IgnoreInput || node is Panel { BlocksInput: true });

    /// <summary>Where the children's origin is: a scroll area lays them out and shifts them by its scroll.</summary>
    public static Placement ChildOrigin(Node node, Placement x)
    {
        if (node is not ScrollArea area) return x;
        area.Arrange();
        return area.Stack == StackDirection.Horizontal ? x with { Tx = x.Tx - area.Scroll * x.S } : x with { Ty = x.Ty - area.Scroll * x.S };
    }

    /// <summary>Fills a hit map from the world as a frame would, without drawing (headless hosts and tests).</summary>
    public static void Fill(HitMap hits, World world)
    {
        hits.Clear();
        var canvas = new RectangleF(0, 0, World.CanvasWidth, World.CanvasHeight);
        if (world.Scene != null) Walk(hits, world.Scene.Root, Root, 1f, canvas);
        Walk(hits, world.Kept, Root, 1f, canvas);
    }

    static void Walk(HitMap hits, Node node, Placement parent, float parentAlpha, RectangleF clip)
    {
        if (!Drawn(node, parentAlpha, out float alpha)) return;
        var x = Place(node, parent);
        var rect = RectOf(node, x);
        if (TakesInput(node)) hits.Add(node, rect, clip);
        if (node.Closable) hits.AddClosable(node, rect, clip);
        if (LayerStacks.IsStack(node) || node.Children.Count == 0) return;
        var childX = ChildOrigin(node, x);
        if (node.ClipChildren)
        {
            clip = clip.Intersect(rect);
            if (clip.Width <= 0 || clip.Height <= 0) return;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Walk(hits, children[i], childX, alpha, clip);
    }
}
