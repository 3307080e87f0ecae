using Vtb.Engine;

namespace Vtb.Game.Shell;

/// <summary>Sets the transition triggers on the animation of its own object.</summary>
public sealed class overScene_animation : Behaviour
{
    public Animator? anim { get; set; }

    protected override void Awake() => anim ??= Node.GetBehaviour<Animator>();

    public void CallOverScene() => anim?.SetTrigger("show");

    public void CallCutScene() => anim?.SetTrigger("cutSC");
}
