using Vtb.Engine;
using Vtb.Game.Avatar;

namespace Vtb.Game.Live;

/// <summary>
/// Keeps the streamer figure alive: a slow sway while idle ("P_idle"), a livelier bounce and a talking mouth
/// while the stream runs ("P_live"), read from the figure's animator.
/// </summary>
public sealed class StreamerFigure : Behaviour
{
    public required Animator Anim { get; init; }
    public LiveStreamManager? Stream { get; init; }
    public AvatarTalk? Talk { get; init; }
    double t;

    protected override void Update()
    {
        t += Time.DeltaTime;
        bool live = Anim.IsInState("P_live");
        float amp = live ? 7f : 3f;
        float speed = live ? 5f : 1.6f;
        Node.OffsetY = amp * MathF.Sin((float)(t * speed));
        bool talking = live && Stream != null && Stream.IsRunning;
        if (Talk != null && Talk.Talking != talking) Talk.Talking = talking;
    }
}
