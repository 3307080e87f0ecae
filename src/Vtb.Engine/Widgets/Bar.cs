namespace Vtb.Engine;

/// <summary>
/// A progress bar. It keeps any value it is given, above its maximum too, because some screens read it
/// back; only the drawing is clamped.
/// </summary>
public class Bar : Panel
{
    public Bar(string name = "") : base(name) { }

    public float Value { get; set; }
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public Rgba BarColour { get; set; } = new(255, 120, 170);

    /// <summary>Filled share in [0, 1] for drawing.</summary>
    public float Fraction =>
        MaxValue <= MinValue ? 0f : Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0f, 1f);
}

/// <summary>A bar the player can drag; reports changes.</summary>
public class Slider : Bar
{
    public Slider(string name = "") : base(name) { }

    public bool Interactable { get; set; } = true;
    public bool WholeNumbers { get; set; }
    public event Action<float>? ValueChanged;

    /// <summary>Sets the value as a player would: clamped to the range, rounded if whole numbers, reported.</summary>
    public void SetFromPlayer(float value)
    {
        if (!Interactable) return;
        var v = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        if (v == Value) return;
        Value = v;
        ValueChanged?.Invoke(v);
    }
}
