using System.Numerics;
using Vtb.Engine;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Live;

/// <summary>
/// One super chat bubble: shows the paid amount on the picture of its tier and flies to its slot of the
/// spawner's queue; on reaching slot 0 (the exit) it hides itself until the queue shows it again.
/// </summary>
public sealed class SuperChat : Behaviour
{
    public const float Width = 250, Height = 60;
    /// <summary>Slot movement is in units of 100 canvas pixels, so 5 units a second cross the queue briskly.</summary>
    public const float UnitPixels = 100f;
    public const float Speed = 5f;

    static readonly string[] TierPictures = ["live/sc_1", "live/sc_2", "live/sc_3", "live/sc_4"];
    public required Image Image { get; init; }
    public required Text MoneyText { get; init; }
    /// <summary>The slot point the bubble moves to next; the queue moves it up as bubbles leave.</summary>
    public int SlotIndex { get; internal set; }
    public IReadOnlyList<Vector2> Target { get; internal set; } = [];

    /// <summary>The tier picture of an amount: below 200, 200 to 899, 900 to 2998, 2999 and above.</summary>
    public static int Tier(int amount) => amount < 200 ? 0 : amount < 900 ? 1 : amount < 2999 ? 2 : 3;

    public void SetSC(int amount, int slot)
    {
        SlotIndex = slot;
        Image.Texture = TierPictures[Tier(amount)];
        var money = new LineBuilder(stackalloc char[32]);
        MoneyText.SetContent(money.Append("$").AppendPlain(amount).Line);
    }

    /// <summary>True once the bubble has left through the exit; the queue shows its next super chat on it.</summary>
    public bool Gone => !Node.ActiveSelf;

    long shownFrame = -1;

    protected override void OnEnable() => shownFrame = Time.FrameCount;

    protected override void Update()
    {
        // A bubble shown again during a frame starts flying in the next, as a new one would.
        if (Time.FrameCount == shownFrame || SlotIndex < 0 || SlotIndex >= Target.Count) return;
        var target = Target[SlotIndex];
        var here = new Vector2(Node.X, Node.Y);
        var next = MoveTowards(here, target, Speed * UnitPixels * Time.DeltaTime);
        Node.X = next.X;
        Node.Y = next.Y;
        if (Target.Count > 0 && next == Target[0]) Node.SetActive(false);
    }

    static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len == 0f) return to;
        return from + d / len * maxStep;
    }

    /// <summary>The bubble as the spawner copies it: tier picture, amount, a small heart.</summary>
    public static SuperChat Build(string name)
    {
        var node = new Panel(name) { Width = Width, Height = Height, IgnoreInput = true };
        var image = node.Add(new Image(name + "_image", "live/sc_1") { Width = Width, Height = Height, PreserveAspect = false, IgnoreInput = true });
        node.Add(Ui.Icon(name + "_icon", "ui/microphone", 14, 14, 32, Rgba.White));
        var money = node.Add(new Text(name + "_money", "$0")
        {
            X = 56, Y = 0, Width = Width - 70, Height = Height,
            FontSize = FontSizes.Subheading, Bold = true, Colour = Rgba.White, Align = TextAlign.Left,
            Outline = new Rgba(0, 0, 0, 90),
        });
        return node.AddBehaviour(new SuperChat { Image = image, MoneyText = money });
    }
}
