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
    public IReadOnlyList<Vector2> SlotPoints { get; init; } = [];
    /// <summary>Makes the bubble copied for each super chat.</summary>
    public Func<string, SuperChat> MakeBubble { get; init; } = SuperChat.Build;
    /// <summary>How many of the queue's entries hold a bubble now.</summary>
    public int QueuedCount { get; private set; }
    readonly SuperChat?[] queue = new SuperChat?[QueueLength];
    /// <summary>The bubbles in the order they came, oldest first; null where none is yet.</summary>
    public IReadOnlyList<SuperChat?> Queue => queue;

    /// <summary>The developer key that spawns test bubbles; the host turns it on only when run with --dev.</summary>
    public bool DevKeyEnabled { get; private set; }
    int made;

    public void ShowSuperChat(int amount)
    {
        var bubble = GoneBubble();
        if (bubble != null)
        {
            bubble.Node.SetAsLastSibling();
            bubble.Node.SetActive(true);
        }
        else Node.Add((bubble = MakeBubble("SuperChat_" + (++made))).Node);
        var entry = SlotPoints[5];
        bubble.Node.X = entry.X;
        bubble.Node.Y = entry.Y;
        bubble.Target = SlotPoints;
        bubble.SetSC(amount, QueuedCount + 1);
        queue[QueuedCount] = bubble;
        QueuedCount += 1;
        if (QueuedCount >= QueueLength)
        {
            foreach (var sc in queue)
                if (IsLive(sc)) sc!.SlotIndex -= 1;
            for (int i = 0; i < queue.Length - 1; i++) queue[i] = queue[i + 1];
            queue[QueueLength - 1] = null;
            QueuedCount = QueueLength - 1;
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
        QueuedCount = 0;
        foreach (var sc in Queue)
            if (IsLive(sc)) Destroy(sc!.Node);
    }

    protected override void Awake()
    {
        DevKeyEnabled = Shell.DevMode.IsOn(World);
        // The bubbles a full queue shows (and one leaving), made with the scene rather than mid-stream.
        for (int i = 0; i <= QueueLength; i++)
        {
            var bubble = MakeBubble("SuperChat_" + (++made));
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
        if (DevKeyEnabled) ShowSuperChat(QueuedCount);
    }

    static bool IsLive(SuperChat? sc) => sc != null && !sc.Node.IsDestroyed && sc.Node.World != null;
}
