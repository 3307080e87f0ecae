namespace Vtb.Engine;

/// <summary>
/// A pressable panel. The host sets hover and pressed while the pointer or keyboard works it and calls
/// <see cref="Press"/> on release; tests call <see cref="Press"/> through the headless host.
/// </summary>
public class Button : Panel
{
    public Button(string name = "", string label = "") : base(name)
    {
        Label = Add(new Text(name + "_label", label) { Align = TextAlign.Center, Wrap = false, ShrinkToFit = true });
    }

    /// <summary>The button's own label (a child text that follows the button's size).</summary>
    public Text Label { get; }

    public bool Interactable { get; set; } = true;
    public event Action? Clicked;

    // Looks the host draws; Fill is the normal look.
    public Rgba? HoverFill { get; set; }
    public Rgba? PressedFill { get; set; }
    public Rgba? DisabledFill { get; set; }
    /// <summary>A picture drawn inside the button (texture key), optional.</summary>
    public string Icon { get; set; } = "";
    public Rgba IconTint { get; set; } = Rgba.White;

    /// <summary>The gamepad button that presses this one while it is shown on the topmost screen (None: by focus only).</summary>
    public PadButton PadShortcut { get; set; }

    public bool IsHovered { get; set; }
    public bool IsPressed { get; set; }

    /// <summary>True when a press would do something: shown, interactable and in a live world.</summary>
    public bool CanPress => Interactable && World != null && ActiveInHierarchy && !IsDestroyed;

    /// <summary>Presses the button; returns whether it took the press (none reaches it behind an open dialog).</summary>
    public bool Press()
    {
        if (!CanPress || World!.IsBehindDialog(this)) return false;
        World!.PlayClickFeedback(this);
        Clicked?.Invoke();
        return true;
    }

    public void ClearClicks() => Clicked = null;
}
