namespace Vtb.Engine;

public enum StackDirection { None, Vertical, Horizontal }

/// <summary>
/// A clipped area whose children scroll. With <see cref="Stack"/> set the children are laid out one after
/// another (hidden ones take no room), as lists built from rows need.
/// </summary>
public class ScrollArea : Panel
{
    public ScrollArea(string name = "") : base(name)
    {
        ClipChildren = true;
    }

    public StackDirection Stack { get; set; } = StackDirection.Vertical;
    public float Spacing { get; set; } = 8f;
    public float Padding { get; set; } = 8f;

    /// <summary>How far the content is scrolled, in pixels (0 shows the start).</summary>
    public float Scroll { get; set; }

    /// <summary>Lays the children out and returns the length of the content.</summary>
    public float Arrange()
    {
        float pos = Padding;
        float extent = 0;
        var children = Children;
        for (int i = 0; i < children.Count; i++) // not foreach: the renderer arranges every frame, and the list's enumerator would be boxed
        {
            var c = children[i];
            if (!c.ActiveSelf) continue;
            switch (Stack)
            {
                case StackDirection.Vertical:
                    c.Y = pos; pos += c.Height + Spacing; break;
                case StackDirection.Horizontal:
                    c.X = pos; pos += c.Width + Spacing; break;
                default:
                    extent = Math.Max(extent, c.Y + c.Height); break;
            }
        }
        return Stack == StackDirection.None ? extent : pos - Spacing + Padding;
    }

    public float ContentLength => Arrange();

    public float MaxScroll => Math.Max(0, ContentLength - (Stack == StackDirection.Horizontal ? Width : Height));

    public void ScrollBy(float delta) => Scroll = Math.Clamp(Scroll + delta, 0, MaxScroll);
}
