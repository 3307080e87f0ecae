using Vtb.Engine;

namespace Vtb.Game.Avatar;

/// <summary>
/// The figure's mouth while live: with <see cref="Talking"/> on, the chosen mouth and an open mouth take
/// turns; off, the chosen mouth stays.
/// </summary>
public class AvatarTalk : Behaviour
{
    /// <summary>Game seconds each mouth shape holds while talking.</summary>
    public const float FlapSeconds = 0.14f;

    public required Image Mouth { get; init; }
    public required Image TalkingMouth { get; init; }
    float held;
    bool talking;

    public bool Talking
    {
        get => talking;
        set
        {
            talking = value;
            held = 0;
            ShowOpen(false);
        }
    }

    protected override void Update()
    {
        if (!talking) return;
        held += Time.DeltaTime;
        if (held < FlapSeconds) return;
        held -= FlapSeconds;
        ShowOpen(!TalkingMouth.ActiveSelf);
    }

    void ShowOpen(bool open)
    {
        TalkingMouth.SetActive(open);
        Mouth.SetActive(!open);
    }
}
