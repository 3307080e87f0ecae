using System.Numerics;
using Vtb.Engine;

namespace Vtb.Game.Live;

/// <summary>
/// The super chat queue beside the stream: bubbles appear at slot 5, rest at slots 1 to 4 (newest highest) and
/// a fifth bubble moves every bubble down one slot, sending the oldest to slot 0 where it leaves.
/// </summary>
public sealed class SuperChatmanager : Behaviour
{
    public const int QueueLength = 5;

    /// <summary>Slot points in this node's coordinates: 0 the exit, 1 to 4 the resting places, 5 the entry.</summary>
    public List<Vector2> allPoint = [];
    /// <summary>Makes the bubble copied for each super chat.</summary>
    public Func<string, SuperChat> SC = SuperChat.Build;
    public int list_;
    public SuperChat?[] SC_record = new SuperChat?[QueueLength];

    /// <summary>The developer key that spawns test bubbles; the host turns it on only when run with --dev.</summary>
    public bool DevKeyEnabled;
    int made;

    public void SC_appear(int appearAmount)
    {
        var bubble = SC("SuperChat_" + (++made));
        var entry = allPoint[5];
        bubble.Node.X = entry.X;
        bubble.Node.Y = entry.Y;
        Node.Add(bubble.Node);
        bubble.target_trans = allPoint;
        bubble.SetSC(appearAmount, list_ + 1);
        SC_record[list_] = bubble;
        list_ += 1;
        if (list_ >= QueueLength)
        {
            foreach (var sc in SC_record)
                if (IsLive(sc)) sc!.trans_id -= 1;
            for (int i = 0; i < SC_record.Length - 1; i++) SC_record[i] = SC_record[i + 1];
            SC_record[QueueLength - 1] = null;
            list_ = QueueLength - 1;
        }
    }

    /// <summary>Removes every bubble; the entries keep their (now removed) references and are overwritten from the front.</summary>
    public void ResetSC()
    {
        list_ = 0;
        foreach (var sc in SC_record)
            if (IsLive(sc)) Destroy(sc!.Node);
    }

    protected override void Awake() => DevKeyEnabled |= Shell.DevMode.IsOn(World);

    protected override void Update()
    {
        if (DevKeyEnabled && World.Keys.WentDown(Key.S)) DevKeyPressed();
    }

    /// <summary>The developer key: a bubble worth the current queue length.</summary>
    public void DevKeyPressed()
    {
        if (DevKeyEnabled) SC_appear(list_);
    }

    static bool IsLive(SuperChat? sc) => sc != null && !sc.Node.IsDestroyed && sc.Node.World != null;
}
