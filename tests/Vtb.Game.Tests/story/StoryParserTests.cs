/*
 * Feeds short in-memory scripts to StoryLibrary.FromSources and checks what comes back: numbered
 * faults for a bad script, an ordered command list for a clean one. Each source pairs a file name
 * with its text, and the block is then asked for by that name without ".txt". Blocks that were not
 * supplied also count as errors, so the fault tests read ErrorsOf for one block instead of the
 * whole Errors list.
 */
using Vtb.Game.Story;

namespace Vtb.Game.Tests.Story;

public class StoryParserTests
{
    [Theory]
    [InlineData("@bg 房間\n@bg 月球\n@call StoryComplete", 2, "不認得的背景「月球」")]
    [InlineData("@face 夏凜 開心\n@call StoryComplete", 1, "不認得的表情「開心」")]
    [InlineData("# 開場\n\n聊天室：「初見」\n@face 聊天室 微笑\n@call StoryComplete", 4, "「聊天室」沒有立繪")]
    [InlineData("夏凜：「早」\n阿明：「嗨」\n@call StoryComplete", 2, "不認得的說話者「阿明」")]
    [InlineData("夏凜：「早」\n@call 下一章", 2, "不認得的回呼「下一章」")]
    [InlineData("@dance\n@call StoryComplete", 1, "不認得的指令「@dance」")]
    [InlineData("@bg\n@call StoryComplete", 1, "寫法應為「@bg 背景名稱」")]
    [InlineData("夏凜：「你好，{名字}。」\n@call StoryComplete", 1, "不認得的代換「{名字}」")]
    [InlineData("夏凜：\n@call StoryComplete", 1, "這一行沒有台詞")]
    [InlineData("夏凜：「早」\n@call StoryComplete\n# 後記\n夏凜：「還有喔」", 4, "之後不能再有內容")]
    [InlineData("夏凜：「早」\n夏凜：「忘了結尾」", 2, "必須以「@call StoryComplete」結束")]
    public void A_fault_is_reported_with_the_file_and_its_line(string source, int line, string message)
    {
        var library = StoryLibrary.FromSources([("第3章.txt", source)]);
        var error = Assert.Single(library.ErrorsOf("第3章"));
        Assert.Equal(line, error.Line);
        Assert.Contains(message, error.Message);
        Assert.StartsWith($"第3章.txt 第{line}行：", error.ToString());
        // A single fault withholds the whole block, so no half-valid script can be played.
        Assert.Null(library.Get("第3章"));
    }

    [Fact]
    public void The_game_over_block_must_end_by_resetting_the_run()
    {
        var library = StoryLibrary.FromSources([("GameOver.txt", "夏凜：「辛苦了」\n@call StoryComplete")]);
        var error = Assert.Single(library.ErrorsOf("GameOver"));
        Assert.Equal(2, error.Line);
        Assert.Contains("@call GameOver_set", error.Message);
    }

    [Fact]
    public void A_missing_block_is_reported_and_the_others_stay_playable()
    {
        var library = StoryLibrary.FromSources([("序章.txt", "夏凜：「歡迎」\n@call StoryComplete")]);
        Assert.NotNull(library.Get("序章"));
        Assert.Contains(library.Errors, e => e.File == "結尾.txt" && e.Message.Contains("找不到"));
        Assert.False(library.IsValid);
    }

    [Fact]
    public void A_clean_script_gives_its_commands_in_order()
    {
        var source = "# 開場\n@bg 事務所\n@face 夏凜 微笑\n夏凜：「早安，{name}。」\n旁白：窗外下著雨。\n窗外的雨停了。\n@leave\n{name}：「好！」\n@call StoryComplete\n";
        var block = StoryLibrary.FromSources([("序章.txt", source)]).Get("序章")!;
        Assert.Equal(
            [StoryCommandKind.Background, StoryCommandKind.Face, StoryCommandKind.Say, StoryCommandKind.Say, StoryCommandKind.Say,
             StoryCommandKind.Leave, StoryCommandKind.Say, StoryCommandKind.Call],
            block.Commands.Select(c => c.Kind));
        // Narration has an empty speaker whether it is written with 旁白： or bare, and {name} stays
        // unreplaced in the parsed command.
        Assert.Equal(["夏凜", "", "", "{name}"], block.Commands.Where(c => c.Kind == StoryCommandKind.Say).Select(c => c.Speaker));
        Assert.Equal(4, block.SpokenLines);
        Assert.Equal(4, block.Commands[2].Line);
    }
}
