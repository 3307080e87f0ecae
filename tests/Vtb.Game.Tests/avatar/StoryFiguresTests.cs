/*
 * Runs short scripts through the real story scene in a headless game and inspects the avatar
 * figures it builds. Each scripted test starts with Story, which leaves the game on the script's
 * first line; clicks on story_advance then move it on. Figures are checked by their visibility,
 * their look string and the textures of named part images.
 */
using Vtb.Engine;
using Vtb.Game.Avatar;
using Vtb.Game.Player;
using Vtb.Game.Story;
using Vtb.Testing;

namespace Vtb.Game.Tests.Avatar;

/// <summary>The figures of the story scene: the player's look, the two characters and the expressions.</summary>
public class StoryFiguresTests
{
    /// <summary>
    /// Doubles as the record's saved look and the expected string, so a figure that reads it back
    /// differently fails.
    /// </summary>
    const string PlayerLook = "2s0.35s0.4s0.7s3s0.6s0.9s0.4s1s1s0.45s0.6s2s4s1s0.9s0.6s1s2s3s4s3";

    /// <summary>
    /// Loads the title scene first because that creates the PlayerRecord with PlayerLook, which
    /// outlives the change to scene 3 and feeds story_avatar. Scene 2 holds only a marker node. The
    /// caller owns the returned game and must dispose it.
    /// </summary>
    static HeadlessGame Story(string script)
    {
        var library = StoryLibrary.FromSources([("序章.txt", script)]);
        var game = new HeadlessGame(world =>
        {
            world.RegisterScene(0, "title", s => PlayerRecord.CreateIn(s.Root, new PlayerDefaults { Vtuber名稱 = "小星", AvatarStyle = PlayerLook }));
            world.RegisterScene(2, "main", s => s.Root.Add(new Node("main_marker")));
            world.RegisterScene(3, "story", s => StoryScene.Build(s, library));
        });
        game.Load(0);
        game.Load(3);
        game.Step();
        return game;
    }

    static AvatarEditor Figure(HeadlessGame g, string name) => g.Find<Node>(name).GetBehaviour<AvatarEditor>()!;

    [Fact]
    public void The_story_shows_the_players_figure_and_the_speaking_character_in_her_own_look()
    {
        using var g = Story("@bg 事務所\n夏凜：「早安。」\n雪音：「哼。」\n@call StoryComplete");
        Assert.Equal(PlayerLook, Figure(g, "story_avatar").AvatarString());
        Assert.True(g.Shown("story_partner_夏凜"));
        Assert.False(g.Shown("story_partner_雪音"));
        Assert.Equal(StoryFigures.Looks["夏凜"], Figure(g, "story_partner_夏凜").AvatarString());

        // Two presses take the story from one spoken line to the next, and the step lets the stage
        // update before it is checked.
        g.Click("story_advance");
        g.Click("story_advance");
        g.Step();
        Assert.True(g.Shown("story_partner_雪音"));
        Assert.False(g.Shown("story_partner_夏凜"));
        Assert.Equal("avatar/ears_back/1/line", g.Find<Node>("story_partner_雪音").Find<Image>("A耳朵_後")!.Texture);
        // The characters' looks never reach the player's save.
        Assert.Equal(PlayerLook, g.World.Instance<PlayerRecord>()!.AvatarStyle);
    }

    [Fact]
    public void The_character_leaves_the_stage_with_the_script()
    {
        using var g = Story("夏凜：「走吧。」\n@leave\n窗外下著雨。\n@call StoryComplete");
        Assert.True(g.Shown("story_partner_stage"));
        g.Click("story_advance");
        g.Click("story_advance");
        g.Step();
        Assert.False(g.Shown("story_partner_stage"));
    }

    /// <summary>
    /// An empty eyes value means the eye image must be hidden. The 微笑 mouth and brows equal the
    /// look's own, so only the eyes tell that row from 普通.
    /// </summary>
    [Theory]
    [InlineData("微笑", "avatar/eyes/0/line", "avatar/mouth/2/line", "avatar/eyebrows/1/line")]
    [InlineData("驚訝", "", "avatar/mouth_talk/0/line", "avatar/eyebrows/2/line")]
    [InlineData("生氣", "", "avatar/mouth/3/line", "avatar/eyebrows/1/line")]
    [InlineData("害羞", "", "avatar/mouth/1/line", "avatar/eyebrows/3/line")]
    public void The_streamers_expression_shows_on_her_figure_and_普通_brings_her_look_back(string expression, string eyes, string mouth, string brows)
    {
        using var g = Story($"@face {{name}} {expression}\n{{name}}：「欸？」\n@face {{name}} 普通\n{{name}}：「好。」\n@call StoryComplete");
        g.Step();
        var figure = g.Find<Node>("story_avatar");
        Assert.Equal(eyes.Length > 0, figure.Find<Image>("A眼睛")!.ActiveSelf);
        if (eyes.Length > 0) Assert.Equal(eyes, figure.Find<Image>("A眼睛")!.Texture);
        Assert.Equal(mouth, figure.Find<Image>("A嘴")!.Texture);
        Assert.Equal(brows, figure.Find<Image>("A眉毛")!.Texture);

        g.Click("story_advance");
        g.Click("story_advance");
        g.Step();
        // The player's look has its eye image off, so after 微笑 it must be switched off again.
        Assert.False(figure.Find<Image>("A眼睛")!.ActiveSelf);
        Assert.Equal("avatar/mouth/2/line", figure.Find<Image>("A嘴")!.Texture); // the look's own mouth, 2
        Assert.Equal("avatar/eyebrows/1/line", figure.Find<Image>("A眉毛")!.Texture);
        Assert.Equal("avatar/expression/0/line", figure.Find<Image>("A面部表情")!.Texture);
        Assert.Equal("avatar/complexion/3/line", figure.Find<Image>("A臉色")!.Texture);
    }

    [Fact]
    public void A_characters_expression_shows_on_her_figure()
    {
        using var g = Story("@face 雪音 生氣\n雪音：「太慢了。」\n@call StoryComplete");
        g.Step();
        var figure = g.Find<Node>("story_partner_雪音");
        Assert.True(figure.ActiveInHierarchy);
        Assert.Equal("avatar/expression/3/line", figure.Find<Image>("A面部表情")!.Texture);
        Assert.Equal("avatar/eyebrows/1/line", figure.Find<Image>("A眉毛")!.Texture);
    }

    [Fact]
    public void Every_expression_of_the_story_has_a_face()
    {
        // Sorting both sides makes order irrelevant, yet an expression missing from either list,
        // or listed twice in one, still fails.
        Assert.Equal(StoryCast.Expressions.OrderBy(e => e), AvatarFace.Known.OrderBy(e => e));
    }
}
