using System.Numerics;

namespace Vtb.Engine;

public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>A text label. Its content may carry colour tags (see <see cref="RichText"/>).</summary>
public class Text : Node
{
    // Null while the content sits in the buffer (see SetContent) and nothing has read it yet.
    string? content = "";
    char[]? buffer;
    int length;
    int version;

    public Text(string name = "", string text = "") : base(name)
    {
        content = text;
        IgnoreInput = true;
    }

    /// <summary>The text with its colour tags, as the game sets it.</summary>
    public string Content
    {
        get => content ??= new string(buffer!, 0, length);
        set
        {
            value ??= "";
            if (!value.AsSpan().SequenceEqual(Characters)) version++;
            content = value;
        }
    }

    /// <summary>The content's characters, tags and all, read without making a string (the renderer lays them out).</summary>
    public ReadOnlySpan<char> Characters => content != null ? content.AsSpan() : buffer.AsSpan(0, length);

    /// <summary>Counts changes of the content, so a layout kept for it knows when it is out of date.</summary>
    public int Version => version;

    /// <summary>What the host's renderer keeps with the widget (its layout), so drawing it looks nothing up.</summary>
    public object? HostState { get; set; }

    /// <summary>
    /// Sets the content from characters formatted in place (counters, messages that change every few frames).
    /// They are copied into a buffer the text keeps, and the string is made only when something reads
    /// <see cref="Content"/>, so a world nobody draws changes its numbers without allocating.
    /// </summary>
    public void SetContent(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Characters)) return;
        Reserve(text.Length);
        text.CopyTo(buffer);
        length = text.Length;
        content = null;
        version++;
    }

    /// <summary>Makes the buffer of <see cref="SetContent"/> now, for a widget made ahead to be shown later.</summary>
    public void Reserve(int characters)
    {
        if (buffer != null && buffer.Length >= characters) return;
        var bigger = new char[Math.Max(64, (int)BitOperations.RoundUpToPowerOf2((uint)characters))];
        // The characters may live only here (content not read yet).
        if (content == null) buffer.AsSpan(0, length).CopyTo(bigger);
        buffer = bigger;
    }

    /// <summary>What a player reads: the text without tags.</summary>
    public string PlainText => RichText.Plain(Content);

    public float FontSize { get; set; } = 24f;
    public Rgba Colour { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Left;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }
    /// <summary>Shrink the font (down to half) until the text fits its rectangle.</summary>
    public bool ShrinkToFit { get; set; }
    public float LineSpacing { get; set; } = 1.25f;
    public Rgba Outline { get; set; } = Rgba.Clear;
}
