using Vtb.Engine;

namespace Vtb.Game.Live;

/// <summary>
/// The widgets of the stream scene its controller drives. The scene builds them and hands them over, so a
/// missing one is a compile error, not a fault in the middle of a stream. Lists by attribute follow
/// <see cref="StreamAttribute"/> (內容, 心情, 知識, 特質).
/// </summary>
public sealed record LiveStreamView
{
    // ---- top bar ----
    public required Text Viewers { get; init; }
    public required Text Subscribers { get; init; }
    public required Button SpeedButton { get; init; }

    // ---- bottom panel ----
    public required Bar Progress { get; init; }
    public required Bar Stamina { get; init; }
    public required IReadOnlyList<Text> TallyNumbers { get; init; }
    public required IReadOnlyList<Bar> TallyBars { get; init; }
    /// <summary>The message line under the bars.</summary>
    public required Text Tips { get; init; }

    // ---- the streamer, the question panel and the close panel ----
    public required Animator Streamer { get; init; }
    public required Animator QuestionPanel { get; init; }
    public required Text Question { get; init; }
    public required Text Answers { get; init; }
    /// <summary>The reply buttons, by number 1 to 4, so the keys 1 to 4 press them.</summary>
    public required IReadOnlyList<Button> AnswerButtons { get; init; }
    public required Node ClosePanel { get; init; }
    public required Text CloseText { get; init; }

    // ---- settlement ----
    public required Animator Settlement { get; init; }
    public required Text SettledName { get; init; }
    public required IReadOnlyList<Text> SettledTallies { get; init; }
    public required Text SettledPeak { get; init; }
    public required Text SettledSubscribers { get; init; }
    public required Text SettledSuperChat { get; init; }
    public required Text SettledPoints { get; init; }
    public required Button CollectButton { get; init; }
    public required Button AdvertButton { get; init; }
    /// <summary>The advert's not-ready message.</summary>
    public required Text AdvertMessage { get; init; }

    // ---- the scene ----
    public required Animator Transition { get; init; }
    public required SuperChatStack SuperChats { get; init; }
    /// <summary>Shown while streaming; hidden after the collect.</summary>
    public required IReadOnlyList<Node> LiveOnly { get; init; }
    /// <summary>Shown once the stream is over.</summary>
    public required IReadOnlyList<Node> OfflineOnly { get; init; }
}
