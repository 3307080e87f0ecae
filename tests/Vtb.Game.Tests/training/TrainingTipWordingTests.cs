/*
 * Plays a fresh game up to the training screen, then checks that the chapter numbers in the tip's
 * first page are the ones in the hints of tiers 2 and 3, in the same order.
 */
using System.Text.RegularExpressions;

namespace Vtb.Game.Tests.Training;

/// <summary>The training tip and the training panel name the same chapters for the higher tiers.</summary>
public sealed class TrainingTipWordingTests
{
    static int[] Chapters(string text) => Regex.Matches(text, @"第\s*(\d+)\s*章").Select(m => int.Parse(m.Groups[1].Value)).ToArray();

    [Fact]
    public void The_tip_names_the_chapters_the_panel_unlocks_its_tiers_in()
    {
        using var p = new E2e.Player();
        p.OpenTitle();
        p.PressStart();
        p.CreateStreamer();
        p.ReadStory();
        p.DismissTips();
        Assert.True(p.Game.Click("main_training"));
        Assert.True(p.Game.Shown("tips_訓練"));
        var tip = p.Game.Text("tips_訓練_page1_body");
        // Tier 2's number comes first, so the tip has to mention chapter 3 before chapter 6.
        var panel = Chapters(p.Game.Text("訓練_tier_hint_2")).Concat(Chapters(p.Game.Text("訓練_tier_hint_3"))).ToArray();
        Assert.Equal([3, 6], panel);
        Assert.Equal(panel, Chapters(tip));
    }
}
