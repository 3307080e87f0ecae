using Vtb.Engine;

namespace Vtb.Game.Shell.Ui;

public enum ButtonStyle { Primary, Secondary, Quiet, Danger }

/// <summary>
/// The shared widget kit: every scene builds its cards, buttons, labels, bars and dialogs through these, so the
/// whole game keeps one look. Positions are canvas pixels relative to the parent.
/// </summary>
public static class Ui
{
    public const float CardRadius = 20;
    public const float ButtonRadius = 14;

    public static Panel Background(string name = "background") => new Panel(name)
    {
        Width = World.CanvasWidth,
        Height = World.CanvasHeight,
        Fill = Palette.Background,
    };

    public static Panel Card(string name, float x, float y, float w, float h, Rgba? fill = null) => new Panel(name)
    {
        X = x, Y = y, Width = w, Height = h,
        Fill = fill ?? Palette.Card,
        Border = Palette.CardBorder,
        BorderWidth = 2,
        CornerRadius = CardRadius,
        Shadow = 10,
    };

    public static Button Button(string name, string label, float x, float y, float w, float h, ButtonStyle style = ButtonStyle.Primary)
    {
        var b = new Button(name, label) { X = x, Y = y, Width = w, Height = h, CornerRadius = ButtonRadius, Shadow = 4 };
        Style(b, style);
        b.Label.SetBounds(8, 0, w - 16, h);
        b.Label.FontSize = h >= 64 ? FontSizes.Subheading : FontSizes.Body;
        b.Label.Bold = true;
        return b;
    }

    /// <summary>Gives a button one of the kit's looks.</summary>
    public static void Style(Button b, ButtonStyle style)
    {
        (Rgba fill, Rgba hover, Rgba pressed, Rgba label, Rgba border) = style switch
        {
            ButtonStyle.Secondary => (Palette.Secondary, Palette.SecondaryHover, Palette.SecondaryPressed, Palette.TextOnColour, Rgba.Clear),
            ButtonStyle.Quiet => (Palette.Card, Palette.CardAlt, Palette.CardBorder, Palette.Text, Palette.CardBorder),
            ButtonStyle.Danger => (Palette.Danger, Rgba.Hex("#FF7683"), Rgba.Hex("#E04252"), Palette.TextOnColour, Rgba.Clear),
            _ => (Palette.Primary, Palette.PrimaryHover, Palette.PrimaryPressed, Palette.TextOnColour, Rgba.Clear),
        };
        b.Fill = fill;
        b.HoverFill = hover;
        b.PressedFill = pressed;
        b.DisabledFill = Palette.Disabled;
        b.Border = border;
        b.BorderWidth = border.A > 0 ? 2 : 0;
        b.Label.Colour = label;
    }

    public static Text Label(string name, string text, float x, float y, float w, float h,
        float size = FontSizes.Body, Rgba? colour = null, TextAlign align = TextAlign.Left, bool bold = false) =>
        new(name, text)
        {
            X = x, Y = y, Width = w, Height = h,
            FontSize = size,
            Colour = colour ?? Palette.Text,
            Align = align,
            Bold = bold,
        };

    public static Bar Bar(string name, float x, float y, float w, float h, float max, Rgba? colour = null) => new(name)
    {
        X = x, Y = y, Width = w, Height = h,
        MaxValue = max,
        Fill = Palette.BarTrack,
        BarColour = colour ?? Palette.Primary,
        CornerRadius = h / 2,
    };

    public static Image Icon(string name, string texture, float x, float y, float size, Rgba? tint = null) => new(name, texture)
    {
        X = x, Y = y, Width = size, Height = size,
        Tint = tint ?? Rgba.White,
        IgnoreInput = true,
    };

    /// <summary>
    /// A modal dialog: a dimmed full-screen overlay that swallows clicks, holding a centred card with a title.
    /// Esc closes it. Returns the overlay; the card is its child named name + "_card".
    /// </summary>
    public static Panel Dialog(string name, string title, float w, float h)
    {
        var overlay = new Panel(name)
        {
            Width = World.CanvasWidth,
            Height = World.CanvasHeight,
            Fill = Palette.Overlay,
            BlocksInput = true,
            Closable = true,
        };
        var card = overlay.Add(Card(name + "_card", (World.CanvasWidth - w) / 2, (World.CanvasHeight - h) / 2, w, h));
        card.Add(Label(name + "_title", title, 24, 18, w - 48, 44, FontSizes.Heading, align: TextAlign.Center, bold: true));
        return overlay;
    }

    /// <summary>The card inside a dialog made by <see cref="Dialog"/>.</summary>
    public static Panel CardOf(Panel dialog) => (Panel)dialog.Children[0];
}
