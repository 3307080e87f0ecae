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
    string content = "";

    public Text(string name = "", string text = "") : base(name)
    {
        content = text;
        IgnoreInput = true;
    }

    /// <summary>The text with its colour tags, as the game sets it.</summary>
    public string Content
    {
        get => content;
        set => content = value ?? "";
    }

    /// <summary>What a player reads: the text without tags.</summary>
    public string PlainText => RichText.Plain(content);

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
