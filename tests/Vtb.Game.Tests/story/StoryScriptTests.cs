/*
 * Checks the scripts embedded in the game assembly, not text written in the tests.
 * StoryCast.Blocks drives the resource check and the callback check, so a block added there is
 * covered by both. The chapter length check names its chapters by hand and has to be extended
 * separately.
 */
using Vtb.Game.Story;

namespace Vtb.Game.Tests.Story;

public class StoryScriptTests
{
    [Fact]
    public void The_story_scripts_ship_inside_the_game_under_their_content_path()
    {
        // Resource names can carry the path separator of the system that built them, so
        // backslashes are turned into slashes before comparing.
        var names = typeof(StoryLibrary).Assembly.GetManifestResourceNames().Select(n => n.Replace('\\', '/')).ToList();
        foreach (var block in StoryCast.Blocks)
            Assert.Contains($"content/story/{block}.txt", names);
    }

    [Fact]
    public void Every_shipped_script_parses_without_a_fault()
    {
        var library = StoryLibrary.LoadEmbedded();
        Assert.True(library.IsValid, string.Join("\n", library.Errors));
    }

    [Theory]
    [MemberData(nameof(BlockNames))]
    public void Every_block_ends_with_its_callback(string name)
    {
        var block = StoryLibrary.LoadEmbedded().Get(name);
        Assert.NotNull(block);
        Assert.Equal(name == "GameOver" ? "GameOver_set" : "StoryComplete", block.EndingCallback);
    }

    [Theory]
    [InlineData("第1章")]
    [InlineData("第2章")]
    [InlineData("第3章")]
    [InlineData("第4章")]
    [InlineData("第5章")]
    [InlineData("第6章")]
    [InlineData("第7章")]
    public void Every_chapter_reads_in_thirty_to_sixty_lines(string name)
    {
        var lines = StoryLibrary.LoadEmbedded().Get(name)!.SpokenLines;
        Assert.InRange(lines, 30, 60);
    }

    /// <summary>
    /// Has to be public and static for xUnit's MemberData to find it.
    /// </summary>
    public static TheoryData<string> BlockNames() => new(StoryCast.Blocks);
}
