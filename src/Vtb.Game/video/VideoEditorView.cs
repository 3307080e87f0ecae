using Vtb.Engine;

namespace Vtb.Game.Video;

/// <summary>
/// The widgets of the video editor its controller drives; <see cref="VideoPanel"/> builds them and hands them
/// over. Lists by attribute are 內容, 心情, 知識, 特質; the counters are views, likes, comments.
/// </summary>
public sealed record VideoEditorView
{
    // ---- the edit panel ----
    public required Node EditPanel { get; init; }
    public required Image TypeIcon { get; init; }
    public required Text Name { get; init; }
    public required Text TypeName { get; init; }
    public required Text Peak { get; init; }
    public required IReadOnlyList<Text> Attributes { get; init; }
    /// <summary>Shown on the info card while there is no stream to edit.</summary>
    public required Node EmptyHint { get; init; }
    public required Button NormalEdit { get; init; }
    public required Button StrongEdit { get; init; }

    // ---- the upload panel ----
    public required Node UploadPanel { get; init; }
    /// <summary>"影片上傳中" while the figures come in, "上傳完成" once they are all shown.</summary>
    public required Text UploadTitle { get; init; }
    public required Bar Progress { get; init; }
    public required IReadOnlyList<Text> Counters { get; init; }
    public required IReadOnlyList<Animator> CounterJumps { get; init; }
    public required IReadOnlyList<Animator> Bubbles { get; init; }
    public required IReadOnlyList<Text> BubbleTexts { get; init; }
    public required Button NextButton { get; init; }

    // ---- the settlement panel ----
    public required Node SettlementPanel { get; init; }
    public required Text Verdict { get; init; }
    public required Text Funds { get; init; }
    public required Text Points { get; init; }
    public required Node AdvertHint { get; init; }
    public required Button RewardButton { get; init; }
    public required Button AdvertButton { get; init; }
}
