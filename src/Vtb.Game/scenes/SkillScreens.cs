using Vtb.Engine;
using Vtb.Game.Skills;

namespace Vtb.Game.Scenes;

/// <summary>Where the main screen mounts the equipment and draw screens.</summary>
static class SkillScreens
{
    public static Skill_mag_ BuildEquipment(Node parent) => SkillPanel.Build(parent);

    public static Node? BuildDraw(Node parent) => GatchaPanel.Build(parent).Node;

    public static void OpenEquipment(Skill_mag_ skills) => skills.Open();

    public static void OpenDraw(Node? draw) => draw?.GetBehaviour<Gatcha_sys>()?.Open();
}
