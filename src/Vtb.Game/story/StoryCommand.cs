namespace Vtb.Game.Story;

public enum StoryCommandKind
{
    /// <summary>A line of text, spoken (Speaker set) or narrated (Speaker empty).</summary>
    Say,
    /// <summary>Change the background picture.</summary>
    Background,
    /// <summary>A character shows an expression (and steps on stage if it has a figure).</summary>
    Face,
    /// <summary>The partner figure leaves the stage.</summary>
    Leave,
    /// <summary>Call back into the story controller; always the last command of a block.</summary>
    Call,
}

/// <summary>One command of a story block, with where it was written.</summary>
public sealed record StoryCommand(StoryCommandKind Kind, string File, int Line, string Speaker = "", string Text = "", string Argument = "");

/// <summary>A story block: the commands of one script file.</summary>
public sealed record StoryBlock(string Name, string File, IReadOnlyList<StoryCommand> Commands)
{
    public int SpokenLines => Commands.Count(c => c.Kind == StoryCommandKind.Say);

    /// <summary>The callback the block ends with, or null when its last command is not a call.</summary>
    public string? EndingCallback =>
        Commands.Count > 0 && Commands[^1].Kind == StoryCommandKind.Call ? Commands[^1].Argument : null;
}

/// <summary>A fault in a script, with the file and line where it is.</summary>
public sealed record StoryScriptError(string File, int Line, string Message)
{
    public override string ToString() => Line > 0 ? $"{File} 第{Line}行：{Message}" : $"{File}：{Message}";
}
