using Vtb.Engine;

namespace Vtb.Game.Shell;

/// <summary>Sets the transition triggers on the animation of its own object.</summary>
public sealed class TransitionTriggers : Behaviour
{
    public Animator? Anim { get; private set; }

    protected override void Awake() => Anim ??= Node.GetBehaviour<Animator>();

    public void CallOverScene() => Anim?.SetTrigger(ScreenTransition.ShowTrigger);

    public void CallCutScene() => Anim?.SetTrigger(ScreenTransition.CutTrigger);
}
