namespace Vtb.Engine;

/// <summary>A filled rectangle with rounded corners and an optional border; the base of most widgets.</summary>
public class Panel : Node
{
    public Panel(string name = "") : base(name) { }

    public Rgba Fill { get; set; } = Rgba.Clear;
    public Rgba Border { get; set; } = Rgba.Clear;
    public float BorderWidth { get; set; }
    public float CornerRadius { get; set; }
    /// <summary>Soft drop shadow under the panel, in pixels (0: none).</summary>
    public float Shadow { get; set; }

    /// <summary>A panel that swallows clicks so nothing behind it can be pressed (for dialogs).</summary>
    public bool BlocksInput { get; set; }
}

/// <summary>A picture by texture key, tinted. White picture layers take the tint as their colour.</summary>
public class Image : Panel
{
    public Image(string name = "", string texture = "") : base(name)
    {
        Texture = texture;
    }

    public string Texture { get; set; }
    public Rgba Tint { get; set; } = Rgba.White;
    /// <summary>Keep the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; } = true;
}
