using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Story;

/// <summary>
/// The story reader on screen: runs the blocks with a <see cref="DialogueRunner"/> on game time and shows
/// them (background, figures, name plate, typed text, backlog), and hands the block's closing call to the
/// story controller. Faulty scripts are reported in the log as soon as the scene wakes.
/// </summary>
/// <remarks>The scripts come loaded from the scene build, so faults are known before any line is shown.</remarks>
public sealed class StoryFlowchart(StoryFlowchartView view, StoryLibrary library) : Behaviour
{
    public DialogueRunner Runner { get; } = new(library);

    /// <summary>A block made its closing call (<see cref="StoryCast.StoryComplete"/> or <see cref="StoryCast.GameOverSet"/>).</summary>
    public event Action<string>? BlockEnded;

    /// <summary>The streamer's current expression; the avatar figure reads it.</summary>
    public string PlayerExpression { get; private set; } = "普通";
    string partnerName = "";

    bool skipHeld, skipToggled, ctrlDown;
    string pendingFallback = "";

    protected override void Awake()
    {
        Runner.LineStarted += ShowLine;
        Runner.BackgroundChanged += bg => view.Background.Texture = StoryCast.BackgroundTexture(bg);
        Runner.ExpressionChanged += ShowExpression;
        Runner.PartnerLeft += () => { partnerName = ""; view.Partner.SetActive(false); };
        Runner.Called += Call;
        foreach (var error in library.Errors) Log.Warning("劇情腳本有誤：" + error);
    }

    /// <summary>Plays a block by name. A block with a fault shows what is wrong and lets the player go on past it.</summary>
    public void ExecuteBlock(string blockName)
    {
        Runner.PlayerName = World.Instance<PlayerRecord>()?.Vtuber名稱 ?? "";
        if (Runner.Execute(blockName)) return;
        var fault = library.ErrorsOf(blockName).FirstOrDefault();
        if (fault == null) return;
        pendingFallback = StoryCast.ClosingCallback(blockName);
        view.NamePlate.SetActive(false);
        view.Line.Content = $"這段劇情暫時無法播放（{fault}）。\n點一下繼續。";
        view.NextMark.SetActive(true);
    }

    /// <summary>A click, Enter or Space: completes the typing line or goes on to the next.</summary>
    public void Advance()
    {
        if (view.Backlog.ActiveSelf) return;
        if (pendingFallback.Length > 0)
        {
            var call = pendingFallback;
            pendingFallback = "";
            Call(call);
            return;
        }
        Runner.Advance();
        Refresh();
    }

    /// <summary>The desktop host reports the Ctrl key here: lines fly by while it is held.</summary>
    public void SetSkipHeld(bool held)
    {
        skipHeld = held;
        UpdateSkip();
    }

    /// <summary>The skip button: fast-forward until pressed again or the block ends.</summary>
    public void ToggleSkip()
    {
        skipToggled = !skipToggled;
        UpdateSkip();
    }

    public void ToggleAuto()
    {
        Runner.Auto = !Runner.Auto;
        view.AutoButton.Label.Content = Runner.Auto ? "自動：開" : "自動";
    }

    public void OpenBacklog()
    {
        var list = view.BacklogList;
        // Old rows go at the end of the frame; hidden now, they take no room in the list's length.
        foreach (var row in list.Children.ToArray()) { row.SetActive(false); Destroy(row); }
        int i = 0;
        const float size = 22, lineHeight = size * 1.25f;
        float width = list.Width - 2 * list.Padding;
        int perLine = Math.Max(1, (int)(width / size) - 1);
        foreach (var line in Runner.Backlog)
        {
            // The runner has escaped the player's name already; escaping it again would leave marks in the row.
            var text = line.IsNarration ? line.Text : $"<color=#B82A62>{line.Speaker}</color>\n{line.Text}";
            // Each row is as tall as its wrapped lines, so a long line never spills over its neighbours.
            int lines = (int)Math.Ceiling(RichText.Plain(line.Text).Length / (double)perLine) + (line.IsNarration ? 0 : 1);
            list.Add(new Text("story_backlog_row" + i++, text)
            {
                Width = width,
                Height = Math.Max(1, lines) * lineHeight + 6,
                FontSize = size,
                Align = TextAlign.TopLeft,
                Colour = new Rgba(58, 46, 79),
            });
        }
        view.Backlog.SetActive(true);
        list.Scroll = list.MaxScroll; // newest lines in view
    }

    public void CloseBacklog() => view.Backlog.SetActive(false);

    protected override void Update()
    {
        var keys = World.Keys;
        // Only a change of the key counts, so a skip set by the host's own call is not undone here.
        if (keys.IsDown(Key.Control) != ctrlDown)
        {
            ctrlDown = keys.IsDown(Key.Control);
            SetSkipHeld(ctrlDown);
        }
        if (keys.WentDown(Key.Enter) || keys.WentDown(Key.Space)) Advance();
        // Auto mode waits while the player reads the backlog.
        if (!view.Backlog.ActiveSelf) Runner.Tick(Time.DeltaTime);
        Refresh();
    }

    void UpdateSkip()
    {
        Runner.SkipHeld = skipHeld || skipToggled;
        view.SkipButton.Label.Content = skipToggled ? "快轉：開" : "快轉";
    }

    void Refresh()
    {
        if (Runner.Current == null || pendingFallback.Length > 0) return;
        view.Line.Content = Runner.VisibleText;
        view.NextMark.SetActive(Runner.IsLineComplete);
    }

    void ShowLine(StoryLine line)
    {
        view.NamePlate.SetActive(!line.IsNarration);
        view.Speaker.Content = line.Speaker;
        // A figure steps on stage when it speaks, in the look it last had.
        if (StoryCast.Figures.Contains(line.SpeakerKey) && line.SpeakerKey != partnerName)
            ShowPartner(line.SpeakerKey, "普通");
        Refresh();
    }

    void ShowExpression(string who, string expression)
    {
        if (who == StoryCast.PlayerName) PlayerExpression = expression;
        else ShowPartner(who, expression);
    }

    void ShowPartner(string who, string expression)
    {
        partnerName = who;
        view.Partner.Texture = StoryCast.FigureTexture(who, expression);
        view.Partner.SetActive(true);
    }

    void Call(string callback)
    {
        skipToggled = false;
        UpdateSkip();
        BlockEnded?.Invoke(callback);
    }
}

/// <summary>The widgets of the story scene its reader drives.</summary>
public sealed record StoryFlowchartView
{
    public required Image Background { get; init; }
    /// <summary>Notes the character on stage and the look it has (the figures read it; it is not drawn).</summary>
    public required Image Partner { get; init; }
    public required Node NamePlate { get; init; }
    public required Text Speaker { get; init; }
    public required Text Line { get; init; }
    /// <summary>The ▼ shown once a line has typed out.</summary>
    public required Node NextMark { get; init; }
    public required Button AutoButton { get; init; }
    public required Button SkipButton { get; init; }
    public required Node Backlog { get; init; }
    public required ScrollArea BacklogList { get; init; }
}
