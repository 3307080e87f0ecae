/*
 * Turns the text of one story script into a StoryBlock plus the list of faults found on the way.
 * Parse walks the lines in order and hands each to ParseCommand or ParseSay, which return a
 * command, or null after adding a fault to the shared error list. A bad line therefore doesn't
 * stop the reading, and one pass reports the faults of many lines. Names are checked against the
 * lists in StoryCast, and {name} stays in the text unreplaced.
 */
using System.Text.RegularExpressions;

namespace Vtb.Game.Story;

/// <summary>
/// Reads a story script. One command per line:
/// <code>
/// # a comment
/// @bg 房間                     background
/// @face 夏凜 微笑              expression (the character steps on stage)
/// @leave                       the partner figure leaves
/// 夏凜：「早安，{name}。」     a spoken line; {name} is the streamer's name
/// 窗外下著小雨。               narration (or 旁白：……)
/// @call StoryComplete          back to the story controller; the last line of every block
/// </code>
/// Every fault is reported with its file and line; a block with faults is not played.
/// </summary>
public static partial class StoryScriptParser
{
    /// <summary>
    /// Highest index at which a full-width colon still ends a speaker's name; {name} itself takes 6
    /// characters. A later colon is ordinary narration.
    /// </summary>
    const int LongestSpeaker = 8;

    /// <summary>
    /// When the error list comes back empty, the last command is a Call; StoryLibrary.Add relies on
    /// this when it reads Commands[^1]. With errors, the block may lack commands or be empty.
    /// </summary>
    public static (StoryBlock Block, List<StoryScriptError> Errors) Parse(string blockName, string file, string source)
    {
        var commands = new List<StoryCommand>();
        var errors = new List<StoryScriptError>();
        int callLine = 0;
        var lines = source.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            // Trim() doesn't count a byte order mark as white space, so it is stripped separately;
            // left in place it would hide a leading # or @.
            var line = lines[i].Trim().Trim('\uFEFF');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // Blank lines and comments were skipped above, so they may still follow the closing
            // call.
            if (callLine > 0)
            {
                errors.Add(new(file, number, $"第{callLine}行的 @call 已經結束這段劇情，之後不能再有內容"));
                continue;
            }
            var command = line.StartsWith('@') ? ParseCommand(line, file, number, errors) : ParseSay(line, file, number, errors);
            // A faulty @call still ends the block, so its fault is the only one reported.
            if (command?.Kind == StoryCommandKind.Call || line.StartsWith("@call", StringComparison.Ordinal)) callLine = number;
            if (command != null) commands.Add(command);
        }
        if (callLine == 0)
            errors.Add(new(file, lines.Length, $"劇情段落必須以「@call {StoryCast.ClosingCallback(blockName)}」結束"));
        return (new StoryBlock(blockName, file, commands), errors);
    }

    static StoryCommand? ParseCommand(string line, string file, int number, List<StoryScriptError> errors)
    {
        // Full-width spaces separate words too, and runs of spaces count as one. A bare "@" leaves
        // the verb empty and falls to the default case.
        var parts = line[1..].Split([' ', '\u3000', '\t'], StringSplitOptions.RemoveEmptyEntries);
        string verb = parts.Length > 0 ? parts[0] : "";
        string[] args = parts.Length > 0 ? parts[1..] : [];
        switch (verb)
        {
            case "bg":
                if (!Expect(args, 1, "@bg 背景名稱")) return null;
                if (!StoryCast.Backgrounds.Contains(args[0]))
                    return Fail($"不認得的背景「{args[0]}」（可用：{string.Join("、", StoryCast.Backgrounds)}）");
                return new(StoryCommandKind.Background, file, number, Argument: args[0]);
            case "face":
                if (!Expect(args, 2, "@face 角色 表情")) return null;
                if (args[0] != StoryCast.PlayerName && !StoryCast.Figures.Contains(args[0]))
                    return Fail($"「{args[0]}」沒有立繪，不能換表情（可用：{StoryCast.PlayerName}、{string.Join("、", StoryCast.Figures)}）");
                if (!StoryCast.Expressions.Contains(args[1]))
                    return Fail($"不認得的表情「{args[1]}」（可用：{string.Join("、", StoryCast.Expressions)}）");
                return new(StoryCommandKind.Face, file, number, Speaker: args[0], Argument: args[1]);
            case "leave":
                if (!Expect(args, 0, "@leave")) return null;
                return new(StoryCommandKind.Leave, file, number);
            case "call":
                if (!Expect(args, 1, "@call 回呼名稱")) return null;
                // Checks only that the callback is known; StoryLibrary.Add checks that it is the
                // one this block needs.
                if (!StoryCast.Callbacks.Contains(args[0]))
                    return Fail($"不認得的回呼「{args[0]}」（可用：{string.Join("、", StoryCast.Callbacks)}）");
                return new(StoryCommandKind.Call, file, number, Argument: args[0]);
            default:
                return Fail($"不認得的指令「@{verb}」（可用：@bg、@face、@leave、@call）");
        }

        // Must pass before args is indexed; it reports the fault itself, so callers just return
        // null.
        bool Expect(string[] given, int count, string usage)
        {
            if (given.Length == count) return true;
            Fail($"寫法應為「{usage}」");
            return false;
        }

        StoryCommand? Fail(string message)
        {
            errors.Add(new(file, number, message));
            return null;
        }
    }

    static StoryCommand? ParseSay(string line, string file, int number, List<StoryScriptError> errors)
    {
        string speaker = "", text = line;
        int colon = line.IndexOf('：');
        // In 夏凜：「早安」 the colon is at index 2, giving speaker 夏凜 and text 「早安」. A 「 before the
        // colon means the colon belongs to quoted speech, so the whole line is narration.
        if (colon > 0 && colon <= LongestSpeaker && !line[..colon].Contains('「'))
        {
            speaker = line[..colon].Trim();
            text = line[(colon + 1)..].Trim();
            if (speaker == "旁白") speaker = "";
            else if (!StoryCast.IsSpeaker(speaker))
            {
                errors.Add(new(file, number, $"不認得的說話者「{speaker}」（可用：{StoryCast.PlayerName}、{string.Join("、", StoryCast.Figures.Concat(StoryCast.Voices))}、旁白）"));
                return null;
            }
        }
        if (text.Length == 0)
        {
            errors.Add(new(file, number, "這一行沒有台詞"));
            return null;
        }
        // Only the first unknown placeholder is reported, and the line is then dropped.
        foreach (Match m in Placeholder().Matches(text))
        {
            if (m.Value == StoryCast.PlayerName) continue;
            errors.Add(new(file, number, $"不認得的代換「{m.Value}」（只有 {StoryCast.PlayerName}）"));
            return null;
        }
        return new(StoryCommandKind.Say, file, number, Speaker: speaker, Text: text);
    }

    [GeneratedRegex(@"\{[^{}]*\}")]
    private static partial Regex Placeholder();
}
