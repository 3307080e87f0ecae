/*
 * Equips skills on the real main screen, opens the setup page and compares its list of effects
 * with the expected lines, then with the stats of a stream started from there. WithSkills equips
 * everything before it presses the live button, so the page opens with the skills in place. Shown
 * splits the text into lines, so the order is checked along with the wording.
 */
using Vtb.Engine;
using Vtb.Game.Live;
using Vtb.Game.Player;
using Vtb.Game.Skills;
using Vtb.Game.Tests.Scenes;

namespace Vtb.Game.Tests.Live;

/// <summary>The stream setup page lists what the equipped skills will do to this stream, on the real main screen.</summary>
public sealed class SetupSkillEffectsTests
{
    static MainWorld WithSkills(params int[] ids)
    {
        var w = new MainWorld(new PlayerDefaults { StorySection = 1, Vtuber名稱 = "小星", 魅力 = 100, 技術 = 50, 毅力 = 40, Stamina = 5 });
        w.DismissTips();
        var equipment = w.Game.World.FindObjectOfType<SkillEquipment>(includeHidden: true)!;
        for (int slot = 0; slot < ids.Length; slot++)
        {
            // The record needs a copy of the skill first, then the tap picks the slot that
            // EquipSkill fills. Single throws if an id is missing or listed twice.
            w.Record.AddDrawnCopy(equipment.AllSkills.Single(s => s.SkillID == ids[slot]));
            equipment.TapSlot(slot);
            equipment.EquipSkill(equipment.AllSkills.Single(s => s.SkillID == ids[slot]), true);
        }
        Assert.True(w.Game.Click("main_live"));
        w.DismissTips();
        return w;
    }

    static string[] Shown(MainWorld w) => w.Game.Text(StreamSetupPage.SkillEffectsName).Split('\n');

    [Fact]
    public void With_no_skill_the_page_says_where_to_equip_one()
    {
        using var w = WithSkills();
        Assert.Equal([StreamSkillPreview.NoSkills], Shown(w));
        Assert.True(w.Game.Shown(StreamSetupPage.SkillEffectsName));
    }

    [Fact]
    public void Each_effect_is_listed_in_words_and_figures_and_the_type_bonus_follows_the_chosen_type()
    {
        // 偶像光芒 (魅力 +30 %, 技術 -10 %), 遊戲實況魂 (遊戲 +20 %), SC大挑戰 (SC +80 %, 關台 +10), 深呼吸 (迴避 3),
        // 點數獵人 (結算點數 +50 %).
        using var w = WithSkills(1020, 1037, 1042, 1045, 1060);
        string[] always =
        [
            "魅力 +30%：100 → 130", "技術 -10%：50 → 45", "Super Chat出現機率 +80%",
        ];
        string[] after = ["每次回答後想關台的機率 +10%", "關台迴避 3 次", "結算V點數 +50%（每場最多 1,000 點）"];
        // With no type chosen yet the game bonus is listed, between the two groups; it drops out
        // only when another type is picked.
        Assert.Equal([.. always, "遊戲直播的屬性獲得量 +20%", .. after], Shown(w));

        Assert.True(w.Game.Click("EventPage_歌唱"));
        Assert.Equal([.. always, .. after], Shown(w));
        Assert.True(w.Game.Click("EventPage_遊戲"));
        Assert.Equal([.. always, "遊戲直播的屬性獲得量 +20%", .. after], Shown(w));
    }

    [Fact]
    public void The_stream_applies_what_the_page_said()
    {
        // 通宵不睡: 毅力 +40 % and -10 %, 魅力, 技術 and 知性 -10 % each.
        using var w = WithSkills(1021);
        // Perseverance nets 40 - 10 = 30 percent, and 30 percent of 40 is 12 stamina. 知性 falls
        // from 12 to 10.8, which the page cuts to 10 while the stream keeps the fraction.
        Assert.Equal(["魅力 -10%：100 → 90", "技術 -10%：50 → 45", "知性 -10%：12 → 10", "毅力 +30%：直播體力 +12"], Shown(w));

        Assert.True(w.Game.Click("EventPage_遊戲"));
        Assert.True(w.Game.Click("normalButton"));
        w.Game.Type("EventPage_name", "通宵");
        Assert.True(w.Game.Click("startLive"));
        w.Game.RunUntil(() => w.SceneIndex == LiveScene.SceneNumber, 5, "the stream scene");
        // The manager may not be there on the first frames, hence the null check. Its stats are
        // read only once it runs.
        w.Game.RunUntil(() => w.Game.World.FindObjectOfType<LiveStreamManager>()?.IsRunning == true, 10, "the stream to run");
        var stream = w.Game.World.FindObjectOfType<LiveStreamManager>()!;
        Assert.Equal(90f, stream.魅力);
        Assert.Equal(45f, stream.技術);
        Assert.Equal(10.8f, stream.知性, 3);
    }
}
