using Vtb.Engine;

namespace Vtb.Game.Story;

/// <summary>A line as the reader shows it: the name on the plate and the text, with the streamer's name filled in.</summary>
public sealed record StoryLine(string SpeakerKey, string Speaker, string Text)
{
    public bool IsNarration => SpeakerKey.Length == 0;
}

/// <summary>
/// Plays one story block at a time: types each line out, waits for the reader, applies background and
/// expression changes as it passes them, and calls back at the block's end. It runs on the seconds it
/// is given by <see cref="Tick"/>, so the scene drives it with game time and tests with any step.
/// </summary>
public sealed class DialogueRunner(StoryLibrary library)
{
    StoryBlock? block;
    int next;
    float typed;
    float waited;
    readonly List<StoryLine> backlog = [];

    /// <summary>Typing speed, characters per second.</summary>
    public float CharactersPerSecond { get; init; } = 30f;
    /// <summary>Auto mode's pause after a line has typed out: this much, plus <see cref="AutoSecondsPerCharacter"/> per character.</summary>
    public float AutoPause { get; } = 1.2f;
    public float AutoSecondsPerCharacter { get; } = 0.04f;
    /// <summary>While skipping, one line passes every this many seconds.</summary>
    public float SkipInterval { get; } = 0.06f;

    /// <summary>The streamer's name, as the player typed it; it is escaped before it goes into rich text.</summary>
    public string PlayerName { get; set; } = "";

    public bool Auto { get; set; }
    public bool SkipHeld { get; set; }

    public bool IsRunning => block != null;
    public string CurrentBlock => block?.Name ?? "";
    public StoryLine? Current { get; private set; }
    public IReadOnlyList<StoryLine> Backlog => backlog;

    /// <summary>Characters of the current line typed out so far.</summary>
    public int TypedCount => Current == null ? 0 : Math.Min((int)typed, PlainLength);
    public bool IsLineComplete => Current == null || TypedCount >= PlainLength;
    /// <summary>The part of the current line typed out so far, colour tags kept whole.</summary>
    public string VisibleText => Current == null ? "" : TypedRichText.Prefix(Current.Text, TypedCount);

    public event Action<StoryLine>? LineStarted;
    public event Action<string>? BackgroundChanged;
    /// <summary>A character (or <see cref="StoryCast.PlayerName"/> for the streamer) shows an expression.</summary>
    public event Action<string, string>? ExpressionChanged;
    public event Action? PartnerLeft;
    /// <summary>The block called back (StoryComplete or GameOver_set); the runner has stopped.</summary>
    public event Action<string>? Called;

    int PlainLength => Current == null ? 0 : RichText.Plain(Current.Text).Length;

    /// <summary>Starts a block from its first line; false when there is no such playable block.</summary>
    public bool Execute(string blockName)
    {
        var found = library.Get(blockName);
        if (found == null) return false;
        block = found;
        next = 0;
        backlog.Clear();
        Current = null;
        NextLine();
        return true;
    }

    /// <summary>What a click, Enter or Space does: finish typing the line, or go on to the next one.</summary>
    public void Advance()
    {
        if (!IsRunning) return;
        if (!IsLineComplete) CompleteLine();
        else NextLine();
    }

    public void CompleteLine()
    {
        typed = PlainLength;
        waited = 0;
    }

    public void Tick(float seconds)
    {
        if (!IsRunning || seconds <= 0) return;
        if (SkipHeld)
        {
            waited += seconds;
            while (IsRunning && waited >= SkipInterval)
            {
                waited -= SkipInterval;
                NextLine();
            }
            return;
        }
        if (!IsLineComplete)
        {
            typed += seconds * CharactersPerSecond;
            if (IsLineComplete) waited = 0;
            return;
        }
        if (!Auto) return;
        waited += seconds;
        if (waited >= AutoPause + AutoSecondsPerCharacter * PlainLength) NextLine();
    }

    /// <summary>Applies commands up to the next line of text, or up to the block's closing call.</summary>
    void NextLine()
    {
        while (block != null && next < block.Commands.Count)
        {
            var command = block.Commands[next++];
            switch (command.Kind)
            {
                case StoryCommandKind.Say:
                    ShowLine(command);
                    return;
                case StoryCommandKind.Background:
                    BackgroundChanged?.Invoke(command.Argument);
                    break;
                case StoryCommandKind.Face:
                    ExpressionChanged?.Invoke(command.Speaker, command.Argument);
                    break;
                case StoryCommandKind.Leave:
                    PartnerLeft?.Invoke();
                    break;
                case StoryCommandKind.Call:
                    block = null;
                    Called?.Invoke(command.Argument);
                    return;
            }
        }
        block = null; // the library never lets a block end without its call
    }

    void ShowLine(StoryCommand command)
    {
        var name = RichText.Escape(PlayerName.Length > 0 ? PlayerName : "新人");
        var speaker = command.Speaker == StoryCast.PlayerName ? name : command.Speaker;
        Current = new StoryLine(command.Speaker, speaker, command.Text.Replace(StoryCast.PlayerName, name, StringComparison.Ordinal));
        backlog.Add(Current);
        typed = 0;
        waited = 0;
        LineStarted?.Invoke(Current);
    }
}
