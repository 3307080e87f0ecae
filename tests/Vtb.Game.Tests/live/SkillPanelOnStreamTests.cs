/*
 * Starts a stream with skills 1000 and 1005 around an empty second slot (id 0), and checks that
 * the live panel shows the catalogue's description for each skill and blank text for the gap.
 */
using Vtb.Game.Skills;

namespace Vtb.Game.Tests.Live;

public class SkillPanelOnStreamTests
{
    [Fact]
    public void The_streams_skill_panel_shows_the_skills_equipped_on_the_main_screen()
    {
        using var w = new LiveWorld();
        w.StartStream(equipped: [1000, 0, 1005]);
        var catalogue = SkillCatalogue.Of(w.World);
        Assert.Equal(catalogue.ById(1000)!.SkillDescription, w.Game.Text("LivePanel_skillDescription_0"));
        Assert.Equal("", w.Game.Text("LivePanel_skillDescription_1"));
        Assert.Equal(catalogue.ById(1005)!.SkillDescription, w.Game.Text("LivePanel_skillDescription_2"));
    }
}
