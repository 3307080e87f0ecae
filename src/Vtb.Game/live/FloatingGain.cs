using Vtb.Engine;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Live;

/// <summary>
/// The floating gain number over an attribute bar: rises 30 units a second and is gone after 0.7 s. Each bar
/// keeps the numbers it has shown and shows the next gain on one that has gone, so a stream makes no new ones.
/// </summary>
public sealed class FloatingGain : Behaviour
{
    public const float Life = 0.7f;
    public const float RiseSpeed = 30f;
    public const string Name = "Plus_Number";

    public required Text Number { get; init; }
    double shownAt;
    long shownFrame;

    protected override void OnEnable()
    {
        shownAt = Time.Time;
        shownFrame = Time.FrameCount;
    }

    protected override void Update()
    {
        // A number shown again during a frame starts rising in the next, as a new one would.
        if (Time.FrameCount == shownFrame) return;
        Node.Y -= RiseSpeed * Time.DeltaTime;
        if (Time.Time >= shownAt + Life - 1e-9) Node.SetActive(false);
    }

    /// <summary>Shows a number at the bar's origin, on top of the bar's other numbers.</summary>
    public static Node ShowOn(Node bar, ReadOnlySpan<char> number)
    {
        FloatingGain? gain = null;
        var children = bar.Children;
        for (int i = 0; i < children.Count && gain == null; i++)
            if (!children[i].ActiveSelf && children[i].GetBehaviour<FloatingGain>() is { } gone) gain = gone;
        gain ??= Create(bar);
        var node = gain.Node;
        gain.Number.SetContent(number);
        node.X = 0f;
        node.Y = 0f;
        node.SetAsLastSibling();
        node.SetActive(true);
        return node;
    }

    /// <summary>
    /// Makes a bar's numbers with the scene: a timed gain and an answer's can show at once (timed gains come
    /// at least a second apart and a number lasts 0.7 s), so two.
    /// </summary>
    public static void Prepare(Node bar)
    {
        for (int i = 0; i < 2; i++) Create(bar).Number.Reserve(16);
    }

    /// <summary>A holder at the bar's origin with the number text above it, hidden until shown.</summary>
    static FloatingGain Create(Node bar)
    {
        var holder = new Node(Name) { IgnoreInput = true };
        holder.SetActive(false);
        // The number as it is: a sign of its own only when negative.
        var number = holder.Add(new Text(Name + "_number", "")
        {
            X = 30, Y = -6, Width = 120, Height = 30,
            FontSize = FontSizes.Subheading, Bold = true, Colour = Palette.Gold, Align = TextAlign.Right,
            Outline = new Rgba(90, 40, 60, 200),
        });
        var gain = holder.AddBehaviour(new FloatingGain { Number = number });
        bar.Add(holder);
        return gain;
    }
}
