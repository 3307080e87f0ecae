using Vtb.Engine;
using Vtb.Game.Skills;

namespace Vtb.Game.Scenes;

/// <summary>Where the main screen mounts the equipment and draw screens.</summary>
static class SkillScreens
{
    public static SkillEquipment BuildEquipment(Node parent) => SkillPanel.Build(parent);

    public static Node? BuildDraw(Node parent) => DrawPanel.Build(parent).Node;

    public static void OpenEquipment(SkillEquipment skills) => skills.Open();

    public static void OpenDraw(Node? draw) => draw?.GetBehaviour<SkillDraw>()?.Open();
}
