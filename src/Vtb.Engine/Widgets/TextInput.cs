namespace Vtb.Engine;

/// <summary>A one-line text field. The host feeds typed characters; tests type through the headless host.</summary>
public class TextInput : Panel
{
    string content = "";

    public TextInput(string name = "") : base(name) { }

    public string Content
    {
        get => content;
        set => content = Limit(value ?? "");
    }

    public string Placeholder { get; set; } = "";
    /// <summary>Longest text the field takes, in characters; 0 means no limit.</summary>
    public int MaxLength { get; set; }
    public bool Password { get; set; }
    public bool Interactable { get; set; } = true;
    public float FontSize { get; set; } = 24f;
    public Rgba TextColour { get; set; } = new(40, 40, 60);

    /// <summary>Raised after each change of the text by the player.</summary>
    public event Action<string>? Edited;
    /// <summary>Raised when the player ends editing (Enter, or focus moving away).</summary>
    public event Action<string>? Submitted;

    public bool IsFocused { get; set; }

    /// <summary>
    /// Text the input method is still composing (Zhuyin, Cangjie …), shown after the caret but not yet part
    /// of <see cref="Content"/>. The host sets it from the platform's editing events.
    /// </summary>
    public string Composition { get; set; } = "";

    string Limit(string value) => MaxLength > 0 && value.Length > MaxLength ? value[..MaxLength] : value;

    /// <summary>Replaces the text as the player would, raising <see cref="Edited"/>.</summary>
    public void Type(string value)
    {
        if (!Interactable) return;
        var v = Limit(value);
        if (v == content) return;
        content = v;
        Edited?.Invoke(content);
    }

    public void Submit()
    {
        if (!Interactable) return;
        Submitted?.Invoke(content);
    }
}
