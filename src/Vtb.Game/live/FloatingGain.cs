using Vtb.Engine;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Live;

/// <summary>The floating gain number over an attribute bar: rises 30 units a second and is gone after 0.7 s.</summary>
public sealed class FloatingGain : Behaviour
{
    public const float Life = 0.7f;
    public const float RiseSpeed = 30f;

    protected override void Awake() => Invoke(nameof(Remove), Life);

    protected override void Update() => Node.Y -= RiseSpeed * Time.DeltaTime;

    void Remove() => Destroy(Node);

    /// <summary>A copy of the floating number template: a holder at the origin with the number text above it.</summary>
    public static Node Create(string name, string number)
    {
        var holder = new Node(name) { IgnoreInput = true };
        // The number as it is: a sign of its own only when negative.
        holder.Add(new Text(name + "_number", number)
        {
            X = 30, Y = -6, Width = 120, Height = 30,
            FontSize = FontSizes.Subheading, Bold = true, Colour = Palette.Gold, Align = TextAlign.Right,
            Outline = new Rgba(90, 40, 60, 200),
        });
        holder.AddBehaviour<FloatingGain>();
        return holder;
    }
}
