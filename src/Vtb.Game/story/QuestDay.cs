using Vtb.Engine;

namespace Vtb.Game.Story;

/// <summary>The main screen's hook that plays the transition when a new day begins.</summary>
public sealed class QuestDay : Behaviour
{
    public Animator? 過場動畫 { get; set; }

    public void 下一天() => 過場動畫?.SetTrigger("show");
}
