using System.Numerics;
using Vtb.Engine;

namespace Vtb.Game.Live;

/// <summary>
/// The super chat queue beside the stream: bubbles appear at slot 5, rest at slots 1 to 4 (newest highest) and
/// a fifth bubble moves every bubble down one slot, sending the oldest to slot 0 where it leaves.
/// </summary>
public sealed class SuperChatStack : Behaviour
{
    public const int QueueLength = 5;

    /// <summary>Slot points in this node's coordinates: 0 the exit, 1 to 4 the resting places, 5 the entry.</summary>
    public List<Vector2> AllPoint = [];
    /// <summary>Makes the bubble copied for each super chat.</summary>
    public Func<string, SuperChat> SC = SuperChat.Build;
    public int List;
    public SuperChat?[] SCRecord = new SuperChat?[QueueLength];

    /// <summary>The developer key that spawns test bubbles; the host turns it on only when run with --dev.</summary>
    public bool DevKeyEnabled;
    int made;

    public void SCAppear(int appearAmount)
    {
        var bubble = GoneBubble();
        if (bubble != null)
        {
            bubble.Node.SetAsLastSibling();
            bubble.Node.SetActive(true);
        }
        else Node.Add((bubble = SC("SuperChat_" + (++made))).Node);
        var entry = AllPoint[5];
        bubble.Node.X = entry.X;
        bubble.Node.Y = entry.Y;
        bubble.Target = AllPoint;
        bubble.SetSC(appearAmount, List + 1);
        SCRecord[List] = bubble;
        List += 1;
        if (List >= QueueLength)
        {
            foreach (var sc in SCRecord)
                if (IsLive(sc)) sc!.SlotIndex -= 1;
            for (int i = 0; i < SCRecord.Length - 1; i++) SCRecord[i] = SCRecord[i + 1];
            SCRecord[QueueLength - 1] = null;
            List = QueueLength - 1;
        }
    }

    /// <summary>A bubble that has left through the exit, to show the next super chat on (a stream makes no new ones once it has a few).</summary>
    SuperChat? GoneBubble()
    {
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GetBehaviour<SuperChat>() is { Gone: true } gone) return gone;
        return null;
    }

    /// <summary>Removes every bubble; the entries keep their (now removed) references and are overwritten from the front.</summary>
    public void ResetSC()
    {
        List = 0;
        foreach (var sc in SCRecord)
            if (IsLive(sc)) Destroy(sc!.Node);
    }

    protected override void Awake()
    {
        DevKeyEnabled |= Shell.DevMode.IsOn(World);
        // The bubbles a full queue shows (and one leaving), made with the scene rather than mid-stream.
        for (int i = 0; i <= QueueLength; i++)
        {
            var bubble = SC("SuperChat_" + (++made));
            bubble.Node.SetActive(false);
            bubble.MoneyText.Reserve(16);
            Node.Add(bubble.Node);
        }
    }

    protected override void Update()
    {
        if (DevKeyEnabled && World.Keys.WentDown(Key.S)) DevKeyPressed();
    }

    /// <summary>The developer key: a bubble worth the current queue length.</summary>
    public void DevKeyPressed()
    {
        if (DevKeyEnabled) SCAppear(List);
    }

    static bool IsLive(SuperChat? sc) => sc != null && !sc.Node.IsDestroyed && sc.Node.World != null;
}
