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

    public Text(string name = "", string text = "") : base(name)
    {
        content = text;
        IgnoreInput = true;
    }

    /// <summary>The text with its colour tags, as the game sets it.</summary>
    public string Content
    {
        get => content ??= new string(buffer!, 0, length);
        set => content = value ?? "";
    }

    /// <summary>
    /// Sets the content from characters formatted in place (counters, messages that change every few frames).
    /// They are copied into a buffer the text keeps, and the string is made only when something reads
    /// <see cref="Content"/>, so a world nobody draws changes its numbers without allocating.
    /// </summary>
    public void SetContent(ReadOnlySpan<char> text)
    {
        var now = content != null ? content.AsSpan() : buffer.AsSpan(0, length);
        if (text.SequenceEqual(now)) return;
        Reserve(text.Length);
        text.CopyTo(buffer);
        length = text.Length;
        content = null;
    }

    /// <summary>Makes the buffer of <see cref="SetContent"/> now, for a widget made ahead to be shown later.</summary>
    public void Reserve(int characters)
    {
        if (buffer == null || buffer.Length < characters) buffer = new char[Math.Max(64, (int)BitOperations.RoundUpToPowerOf2((uint)characters))];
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
