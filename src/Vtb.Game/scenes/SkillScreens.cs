using Vtb.Engine;
using Vtb.Game.Skills;

namespace Vtb.Game.Scenes;

/// <summary>Where the main screen mounts the equipment and draw screens.</summary>
static class SkillScreens
{
    public static Skill_mag_ BuildEquipment(Node parent) =>
        parent.Add(new Node("Skill_mag_")).AddBehaviour<Skill_mag_>();

    public static Node? BuildDraw(Node parent) => null;

    public static void OpenEquipment(Skill_mag_ skills) { }

    public static void OpenDraw(Node? draw) { }
}
