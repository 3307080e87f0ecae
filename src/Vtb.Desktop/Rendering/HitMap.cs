using Vtb.Engine;

namespace Vtb.Desktop.Rendering;

/// <summary>
/// What the last drawn frame showed where, in draw order (bottom first): buttons, sliders, text inputs,
/// scroll areas, input-blocking panels and closable nodes, each with its rectangle on the canvas after
/// every offset, scale and clip. The input router reads it, so input sees exactly what was drawn.
/// </summary>
public sealed class HitMap
{
    public readonly record struct Entry(Node Node, RectangleF Rect, RectangleF Clip, int ModalDepth);

    readonly List<Entry> entries = [];
    readonly List<Entry> closables = [];

    public IReadOnlyList<Entry> Entries => entries;
    /// <summary>Shown closable nodes in draw order; the last one is the topmost.</summary>
    public IReadOnlyList<Entry> Closables => closables;
    /// <summary>The topmost shown input-blocking panel (a dialog), or null.</summary>
    public Node? TopModal { get; private set; }

    public void Clear()
    {
        entries.Clear();
        closables.Clear();
        TopModal = null;
    }

    public void Add(Node node, RectangleF rect, RectangleF clip)
    {
        if (node is Panel { BlocksInput: true }) TopModal = node;
        entries.Add(new Entry(node, rect, clip, 0));
    }

    public void AddClosable(Node node, RectangleF rect, RectangleF clip) => closables.Add(new Entry(node, rect, clip, 0));

    public bool TryGetRect(Node node, out RectangleF rect, bool clipped = true)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].Node == node)
            {
                rect = clipped ? entries[i].Rect.Intersect(entries[i].Clip) : entries[i].Rect;
                return true;
            }
        rect = default;
        return false;
    }

    /// <summary>
    /// The topmost node at a canvas point that takes the pointer: a button, slider or text input (disabled
    /// ones too, they swallow the click), or a scroll area; null when an input-blocking panel is hit first
    /// or nothing is there.
    /// </summary>
    public Node? At(float x, float y, Func<Node, bool>? accept = null)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (!e.Rect.Contains(x, y) || !e.Clip.Contains(x, y)) continue;
            if (accept != null && !accept(e.Node))
            {
                if (e.Node is Panel { BlocksInput: true } && e.Node is not (Button or Slider or TextInput or ScrollArea)) return null;
                continue;
            }
            if (e.Node is Panel { BlocksInput: true } && e.Node is not (Button or Slider or TextInput or ScrollArea)) return null;
            return e.Node;
        }
        return null;
    }

    /// <summary>True when the node is inside the topmost dialog (or there is none).</summary>
    public bool InTopModal(Node node)
    {
        if (TopModal == null) return true;
        for (var n = node; n != null; n = n.Parent)
            if (n == TopModal) return true;
        return false;
    }
}
