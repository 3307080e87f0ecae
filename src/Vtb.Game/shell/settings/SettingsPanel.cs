using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell.Ui;
using UiKit = Vtb.Game.Shell.Ui.Ui;

namespace Vtb.Game.Shell;

/// <summary>
/// The settings panel, kept across scenes: a gear button in the top-right corner (or Esc when nothing else is
/// open) shows it. Music and effect switches go through the scene's sound controller and the player record;
/// volumes, fullscreen, window size and the gamepad's vibration go to the settings file.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const string PanelName = "settings_panel";
    Panel? dialog;
    Button? gear;
    GameSettings settings = new();

    public GameSettings Settings => settings;

    /// <summary>The export and import of the run.</summary>
    public RunTransferPanel Transfer { get; private set; } = null!;

    /// <summary>Builds the gear button and the panel under the kept root and returns the controller.</summary>
    public static SettingsPanel Build(World world, GameSettings settings)
    {
        var holder = new Node("settings") { Width = World.CanvasWidth, Height = World.CanvasHeight, IgnoreInput = true };
        var panel = holder.AddBehaviour<SettingsPanel>();
        panel.settings = settings;
        world.DontDestroyOnLoad(holder);
        return panel;
    }

    protected override void Awake()
    {
        gear = Node.Add(new Button("settings_gear") { X = 1228, Y = 10, Width = 42, Height = 42, CornerRadius = 21, Shadow = 3 });
        UiKit.Style(gear, ButtonStyle.Quiet);
        gear.Icon = "ui/gear";
        gear.IconTint = Palette.Secondary;
        gear.Label.Content = "";
        gear.PadShortcut = PadButton.Start;
        gear.Clicked += Open;

        dialog = UiKit.Dialog(PanelName, "設定", 560, 700);
        Node.Add(dialog);
        var card = UiKit.CardOf(dialog);
        float y = 84;
        Row(card, ref y, "背景音樂", "settings_bgm", () => ToggleSound(music: true));
        Row(card, ref y, "音效", "settings_sfx", () => ToggleSound(music: false));
        VolumeRow(card, ref y, "音樂音量", "settings_music_volume", settings.MusicVolume, v => settings.MusicVolume = v);
        VolumeRow(card, ref y, "音效音量", "settings_effects_volume", settings.EffectsVolume, v => settings.EffectsVolume = v);
        Row(card, ref y, "全螢幕", "settings_fullscreen", () => { settings.Fullscreen = !settings.Fullscreen; Store(); });
        Row(card, ref y, "視窗大小", "settings_window", NextWindowSize);
        Row(card, ref y, "震動", "settings_vibration", () => { settings.Vibration = !settings.Vibration; Store(); });
        // The run's files to another computer and back.
        card.Add(UiKit.Label("settings_transfer_label", "存檔搬家", 40, y, 240, 48, FontSizes.Body, align: TextAlign.Left));
        var export = card.Add(UiKit.Button(RunTransferPanel.ExportButton, "匯出存檔", 200, y, 150, 48, ButtonStyle.Quiet));
        var import = card.Add(UiKit.Button(RunTransferPanel.ImportButton, "匯入存檔", 370, y, 150, 48, ButtonStyle.Quiet));
        var transferText = card.Add(UiKit.Label("settings_transfer_text", "", 40, y + 52, 480, 60, FontSizes.Small, Palette.TextMuted));
        Transfer = Node.AddBehaviour(new RunTransferPanel { SettingsMessage = transferText });
        export.Clicked += Transfer.Export;
        import.Clicked += Transfer.Open;
        var close = card.Add(UiKit.Button("settings_close", "關閉", 180, 624, 200, 56));
        close.Clicked += Close;
        dialog.CloseRequested += Close;
        dialog.SetActive(false);
        World.EscapeUnhandled += Open;
        // The host reports the window as it is (F11, a dragged edge): the panel follows.
        settings.Changed += OnSettingsChanged;
        Refresh();
    }

    void OnSettingsChanged(GameSettings _) => Refresh();

    /// <summary>
    /// The gear steps aside while a scene's dialog is shown: it would sit on the dialog card's corner and
    /// open the settings on top of it.
    /// </summary>
    protected override void Update()
    {
        if (gear == null) return;
        bool covered = World.Scene?.Root is { } root && HasShownDialog(root);
        if (gear.ActiveSelf == covered) gear.SetActive(!covered);
    }

    static bool HasShownDialog(Node node)
    {
        if (!node.ActiveSelf) return false;
        // A dialog's dimmed overlay (the scene transition's cover is no dialog).
        if (node is Panel { BlocksInput: true } p && p.Fill == Palette.Overlay && p.Width >= World.CanvasWidth) return true;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (HasShownDialog(children[i])) return true;
        return false;
    }

    protected override void OnDestroy()
    {
        settings.Changed -= OnSettingsChanged;
        if (Node.World != null)
        {
            World.EscapeUnhandled -= Open;
            if (IsOpen) World.Time.Paused = false;
        }
    }

    void Row(Panel card, ref float y, string label, string name, Action onClick)
    {
        card.Add(UiKit.Label(name + "_label", label, 40, y, 240, 48, FontSizes.Body, align: TextAlign.Left));
        var b = card.Add(UiKit.Button(name, "", 320, y, 200, 48, ButtonStyle.Quiet));
        b.Clicked += onClick;
        y += 60;
    }

    void VolumeRow(Panel card, ref float y, string label, string name, float value, Action<float> set)
    {
        card.Add(UiKit.Label(name + "_label", label, 40, y, 240, 48, FontSizes.Body));
        var s = card.Add(new Slider(name)
        {
            X = 320, Y = y + 14, Width = 200, Height = 20, MaxValue = 1, Value = value,
            Fill = Palette.BarTrack, BarColour = Palette.Secondary, CornerRadius = 10,
        });
        s.ValueChanged += v => { set(v); Store(); };
        y += 60;
    }

    public bool IsOpen => dialog?.ActiveSelf == true;

    public void Open()
    {
        if (dialog == null) return;
        Refresh();
        dialog.SetActive(true);
        dialog.SetAsLastSibling();
        Node.SetAsLastSibling();
        // A pause: the stream (or the story's auto-advance) must not run on under the dialog.
        World.Time.Paused = true;
    }

    public void Close()
    {
        if (dialog == null || !dialog.ActiveSelf) return;
        dialog.SetActive(false);
        World.Time.Paused = false;
    }

    void ToggleSound(bool music)
    {
        var sound = FindObjectOfType<GameAudio>();
        var record = World.Instance<PlayerRecord>();
        if (sound != null)
        {
            if (music) sound.開關BGM(); else sound.開關SFX();
        }
        // The switches live in the player file; flipping one saves it on top of its last whole state.
        else record?.FlipSoundSwitch(music);
        Refresh();
    }

    void NextWindowSize()
    {
        // Only sizes the display can show: a bigger window could not be reached.
        var sizes = settings.FittingSizes();
        int i = -1;
        for (int k = 0; k < sizes.Count; k++)
            if (sizes[k].W == settings.WindowWidth && sizes[k].H == settings.WindowHeight) i = k;
        var next = sizes[(i + 1) % sizes.Count];
        (settings.WindowWidth, settings.WindowHeight) = next;
        Store();
    }

    void Store()
    {
        settings.Save(World);
        settings.NotifyChanged();
        Refresh();
    }

    void Refresh()
    {
        if (dialog == null) return;
        var record = World.Instance<PlayerRecord>();
        SetLabel("settings_bgm", record == null ? "—" : record.MusicOff == 0 ? "開" : "關");
        SetLabel("settings_sfx", record == null ? "—" : record.EffectsOff == 0 ? "開" : "關");
        SetLabel("settings_fullscreen", settings.Fullscreen ? "開" : "關");
        var (w, h) = settings.GivenWindow ?? (settings.WindowWidth, settings.WindowHeight);
        SetLabel("settings_window", $"{w} × {h}");
        SetLabel("settings_vibration", settings.Vibration ? "開" : "關");
        dialog.Get<Button>("settings_bgm").Interactable = record != null;
        dialog.Get<Button>("settings_sfx").Interactable = record != null;
    }

    void SetLabel(string button, string text) => dialog!.Get<Button>(button).Label.Content = text;
}
