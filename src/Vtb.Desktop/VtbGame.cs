using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Vtb.Desktop.Audio;
using Vtb.Desktop.Input;
using Vtb.Desktop.Platform;
using Vtb.Desktop.Rendering;
using Vtb.Engine;
using Vtb.Game.Shell;

namespace Vtb.Desktop;

/// <summary>
/// The MonoGame window: builds the world, feeds it frames, routes input and draws the widget tree on a
/// 1280×720 canvas letterboxed into a resizable window. It holds no game rules.
/// </summary>
public sealed class VtbGame : Microsoft.Xna.Framework.Game
{
    public const string Title = "虛擬主播養成計畫";

    readonly HostOptions options;
    readonly FileLog log;
    readonly GraphicsDeviceManager graphics;
    readonly Stopwatch clock = new();
    World world = null!;
    MonoGameAudio audio = null!;
    SpriteBatch batch = null!;
    QuadBatch quads = null!;
    TextureCache textures = null!;
    Fonts fonts = null!;
    WidgetRenderer renderer = null!;
    TextRenderer texts = null!;
    SceneBars bars = null!;
    InputRouter input = null!;
    GamepadRouter pad = null!;
    PadRumble rumble = null!;
    readonly List<(Node Node, string Glyph)> prompts = [];
    MouseState lastMouse;
    int padStep;
    SdlIme? ime;
    readonly QuickPresses presses = new();
    KeyboardState lastKeys;
    // Made once: a lambda or method group built in Update would allocate every frame.
    KeyboardState heldKeys;
    Letterbox inputBox;
    readonly Func<Key, bool> isHeld;
    readonly Func<float, float, (float X, float Y)> toCanvas;
    long framesDrawn;
    double firstFrameAt = -1;
    int clickIndex;
    bool dropped;
    bool fullscreen;
    Point windowedSize;
    GameSettings settings = null!;
    Cloud.CloudConnection? cloud;
    Tour? tour;
    FrameReport? fpsReport;
    // Draw calls of the last frame drawn (the device counts them from one present to the next).
    long drawCalls;
    // Target pixels the widget tree's quads covered in the last frame, in window areas.
    double overdraw;
    readonly Startup startup;

    /// <param name="startup">The part of start-up begun on a worker before the window opens; the window waits for it only to draw.</param>
    public VtbGame(HostOptions options, FileLog log, Startup startup)
    {
        this.startup = startup;
        this.options = options;
        this.log = log;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = options.FpsReport <= 0,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // Layer stacks are composed into their own targets mid-frame; the window keeps what was drawn.
        graphics.PreparingDeviceSettings += (_, e) =>
            e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = Title;
        windowedSize = new Point(options.Width, options.Height);
        // A held shoulder is the held Ctrl the story fast-forwards with.
        isHeld = k => IsActive && (KeyMap.IsHeld(heldKeys, k) || k == Key.Control && pad.ShoulderHeld);
        toCanvas = (x, y) => inputBox.ToCanvas(x, y);
    }

    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        Window.Title = Title;
        Window.TextInput += (_, e) => input.OnTextInput(e.Character);
        Window.KeyDown += (_, e) => input.OnKeyDown(e.Key);
        // SDL's drop event: a run exported on another computer, dropped onto the window, is offered for import.
        Window.FileDrop += (_, e) => OfferDropped(e.Files);
        if (options.Fullscreen) ToggleFullscreen();
    }

    void OfferDropped(string[] files)
    {
        if (world == null || files.Length == 0) return;
        var panel = world.FindObjectOfType<Vtb.Game.Shell.RunTransferPanel>(includeHidden: true);
        if (panel == null) return;
        var path = files[0];
        byte[] bytes;
        try
        {
            // Read no more than an export can be: a large file dropped by mistake is refused without loading it.
            var size = new FileInfo(path).Length;
            bytes = size > Vtb.Game.Shell.RunTransferPanel.MaxBytes ? new byte[Vtb.Game.Shell.RunTransferPanel.MaxBytes + 1] : File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning("無法讀取拖進來的檔案 " + path + "：" + e.Message);
            bytes = [];
        }
        panel.Offer(Path.GetFileName(path), bytes);
    }

    protected override void LoadContent()
    {
        var assets = DesktopPlatform.AssetsFolder();
        batch = new SpriteBatch(GraphicsDevice);
        quads = new QuadBatch(GraphicsDevice);
        // The worker's raster cache, which holds the first scene's pictures read ahead.
        textures = new TextureCache(GraphicsDevice, log, Path.Combine(assets, "art"), startup.RasterCache, options.AtlasPage);
        // The world, its scene, fonts and sounds were made on the worker while the window opened.
        var ready = startup.Wait();
        (fonts, audio, world, cloud, settings) = (ready.Fonts, ready.Audio, ready.World, ready.Cloud, ready.Settings);
        // Glyphs on the same pages as the art: a text between two cards does not switch textures.
        textures.Atlas.Share(fonts.Regular);
        textures.Atlas.Share(fonts.Bold);
        WindowIcon.Set(Window.Handle, ready.Icon, log);
        texts = ready.Text;
        renderer = new WidgetRenderer(GraphicsDevice, textures, ready.Text) { SoloText = options.SoloText };
        bars = new SceneBars(textures);
        ime = new SdlIme(log, e => input.OnTextEvent(e), presses.OnSdlEvent);
        input = new InputRouter(renderer.Hits, () => world.HandleEscape(), e => world.ReportError("input", e), ime.Clipboard)
        {
            CaretAt = renderer.CaretAt,
            SdlEvents = ime.Available,
        };
        pad = new GamepadRouter(input, renderer.Hits, () => world.HandleEscape(), e => world.ReportError("gamepad", e))
        {
            OpenTextEntry = field => ScreenKeyboard.Open(world, field, ime.HasScreenKeyboard, n => input.SetFocus(n, true)),
        };
        world.SetService<Vtb.Game.Scenes.IQuitGame>(new QuitGame(this));
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        (settings.DisplayWidth, settings.DisplayHeight) = (display.Width, display.Height);
        ApplySettings(settings);
        ReportWindow();
        startup.SettingsChanged += ApplySettings;
        rumble = new PadRumble(settings, s => GamePad.SetVibration(PlayerIndex.One, s, s));
        world.SetService<IRumble>(rumble);
        Window.ClientSizeChanged += (_, _) => windowMoved = true;
        clock.Start();
    }

    protected override void Update(Microsoft.Xna.Framework.GameTime gameTime)
    {
        var keys = Microsoft.Xna.Framework.Input.Keyboard.GetState();
        var mouse = Mouse.GetState();
        // A tap that went down and up since the last frame is put back in, so it is not lost.
        if (IsActive) (mouse, keys) = presses.Apply(mouse, keys);
        else presses.Reset();
        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        if (Edge(keys, Keys.F11) || alt && Edge(keys, Keys.Enter))
        {
            ToggleFullscreen();
            ReportWindow();
        }
        FollowWindowSize(gameTime);

        if (IsActive)
        {
            inputBox = Letterbox.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
            input.Update(new InputFrame(mouse, keys), toCanvas);
            if (GamepadRouter.OtherInputSeen(mouse, lastMouse, keys, lastKeys)) pad.OtherInput();
            lastMouse = mouse;
            pad.Update(NextPadState(), gameTime.ElapsedGameTime.TotalSeconds);
        }
        rumble.Update(gameTime.ElapsedGameTime.TotalSeconds);
        FollowTextField();
        heldKeys = keys;
        world.Keys.Report(isHeld);
        lastKeys = keys;

        var hides = options.Hides;
        for (int i = 0; i < hides.Count; i++)
            world.FindNode<Node>(hides[i])?.SetActive(false);

        // Scripted presses for screenshot tours, one per frame after the first frame is drawn.
        if (framesDrawn > 0 && clickIndex < options.Clicks.Count)
        {
            var name = options.Clicks[clickIndex++];
            int eq = name.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
            {
                // Typed as a player would: into the field at its caret, raising its edit events.
                if (world.FindNode<TextInput>(name[..eq]) is { } field) field.Insert(name[(eq + 1)..]);
                else log.Warning($"--type: 找不到輸入框 '{name[..eq]}'");
            }
            else if (world.FindNode<Button>(name) is { } b) world.RunGuarded("--click", () => b.Press());
            else log.Warning($"--click: 找不到按鈕 '{name}'");
        }
        else if (framesDrawn > 0 && !dropped && options.Drop != null)
        {
            // The same path a file dropped onto the window takes.
            dropped = true;
            OfferDropped([options.Drop]);
        }

        float dt = (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, 0.25);
        if (framesDrawn > 0 && tour == null && options.Tour != null && clickIndex >= options.Clicks.Count)
            tour = Tour.Start(world, options.Tour, log.Warning);
        world.Tick(dt);
        audio.Update();
        base.Update(gameTime);
    }

    /// <summary>The pad as SDL reads it, or the scripted steps of --pad (each held one frame, released the next, from halfway to the screenshot).</summary>
    PadState NextPadState()
    {
        var steps = options.PadSteps;
        if (steps.Count == 0) return PadState.FromMonoGame(GamePad.GetState(PlayerIndex.One));
        // Halfway to the screenshot: a panel the clicks opened has finished appearing.
        bool waiting = framesDrawn == 0 || clickIndex < options.Clicks.Count || options.Tour != null && tour is not { Ready: true }
            || clock.Elapsed.TotalSeconds < options.After / 2;
        if (waiting || padStep >= 2 * steps.Count) return new PadState(true, PadButtons.None);
        int step = padStep++;
        return new PadState(true, step % 2 == 0 ? steps[step / 2] : PadButtons.None);
    }

    /// <summary>Text input (and the input method) on while a text field has focus, its candidate window at the field.</summary>
    void FollowTextField()
    {
        if (ime == null) return;
        var field = input.Focused as TextInput;
        if (field is { Interactable: true } && renderer.Hits.TryGetRect(field, out var r))
        {
            var pp = GraphicsDevice.PresentationParameters;
            var box = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
            var client = Window.ClientBounds;
            ime.Follow(field, TextEditing.FieldInWindow(r, box, pp.BackBufferWidth, pp.BackBufferHeight, client.Width, client.Height));
        }
        else ime.Follow(null, default);
    }

    bool Edge(KeyboardState keys, Keys k) => keys.IsKeyDown(k) && !lastKeys.IsKeyDown(k);

    protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var box = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        GraphicsDevice.Clear(SceneBars.Dark);
        bars.Draw(batch, world, box, pp.BackBufferWidth, pp.BackBufferHeight);
        renderer.Focused = input.Focused;
        renderer.ShowFocusRing = input.KeyboardFocus || pad.InUse;
        pad.Prompts(prompts);
        renderer.Prompts = prompts;
        renderer.Clock = clock.Elapsed.TotalSeconds;
        renderer.Draw(quads, world, box);
        drawCalls = GraphicsDevice.Metrics.DrawCount;
        overdraw = quads.Fragments / Math.Max(1.0, (double)pp.BackBufferWidth * pp.BackBufferHeight);
        base.Draw(gameTime);
        framesDrawn++;
        if (firstFrameAt < 0)
        {
            firstFrameAt = SinceProcessStart();
            log.Log($"第一個畫面: 啟動後 {firstFrameAt:0.000} 秒");
            clock.Restart();
            startup.FirstFrame.TrySetResult();
            startup.RasterCache.DropPrefetched();
        }
        AfterFrame();
    }

    static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    void AfterFrame()
    {
        double t = clock.Elapsed.TotalSeconds;
        bool toured = options.Tour == null || tour is { Ready: true };
        if (options.Screenshot != null && t >= options.After && clickIndex >= options.Clicks.Count && padStep >= 2 * options.PadSteps.Count && toured)
        {
            SaveScreenshot(options.Screenshot);
            ExitCode = 0;
            Exit();
        }
        else if (options.FpsReport > 0 && options.Screenshot == null && toured)
        {
            // With a tour, frames count from the state the tour reached (the stream, say), not from the title.
            fpsReport ??= new FrameReport(options.FpsReport) { LayoutBytes = () => texts.LayoutBytes, Layouts = () => texts.Layouts };
            if (!fpsReport.Frame(drawCalls, overdraw)) return;
            Console.WriteLine(fpsReport.Line(firstFrameAt));
            Exit();
        }
    }

    /// <summary>
    /// Draws one more frame into a texture and writes it as PNG: the canvas alone (1280×720), or with --size the
    /// whole window, bars and all.
    /// </summary>
    void SaveScreenshot(string path)
    {
        int w = (int)World.CanvasWidth, h = (int)World.CanvasHeight;
        if (options.SizeGiven) (w, h) = (GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        using var target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        GraphicsDevice.SetRenderTarget(target);
        GraphicsDevice.Clear(SceneBars.Dark);
        bars.Draw(batch, world, Letterbox.Fit(w, h), w, h);
        renderer.Draw(quads, world, Letterbox.Fit(w, h), target);
        GraphicsDevice.SetRenderTarget(null);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using (var stream = File.Create(full)) target.SaveAsPng(stream, w, h);
        log.Log($"畫面已存: {full}");
    }

    /// <summary>Volumes, window size and fullscreen from the settings file (and after every change in the panel).</summary>
    void ApplySettings(GameSettings s)
    {
        audio.MusicMaster = s.MusicVolume;
        audio.EffectsMaster = s.EffectsVolume;
        var (cw, ch) = s.Clamped(s.WindowWidth, s.WindowHeight);
        if ((cw, ch) != (s.WindowWidth, s.WindowHeight))
        {
            log.Warning($"視窗大小 {s.WindowWidth}×{s.WindowHeight} 比螢幕大，改用 {cw}×{ch}");
            (s.WindowWidth, s.WindowHeight) = (cw, ch);
            s.Save(world);
        }
        if (!fullscreen && !options.SizeGiven
            && (Window.ClientBounds.Width != s.WindowWidth || Window.ClientBounds.Height != s.WindowHeight))
        {
            graphics.PreferredBackBufferWidth = s.WindowWidth;
            graphics.PreferredBackBufferHeight = s.WindowHeight;
            graphics.ApplyChanges();
        }
        if (s.Fullscreen != fullscreen && !options.SizeGiven) ToggleFullscreen();
    }

    bool windowMoved;
    double windowMovedAt = -1;

    /// <summary>
    /// A window resized by its edge: once it has been still for a moment, the settings (panel and file) take
    /// its size, so they always show the window as it is.
    /// </summary>
    void FollowWindowSize(Microsoft.Xna.Framework.GameTime time)
    {
        double now = time.TotalGameTime.TotalSeconds;
        if (windowMoved) { windowMoved = false; windowMovedAt = now; return; }
        if (windowMovedAt < 0 || now - windowMovedAt < 0.4) return;
        windowMovedAt = -1;
        ReportWindow();
    }

    /// <summary>Writes the window as it is into the settings and tells the panel; nothing when it already says so.</summary>
    void ReportWindow()
    {
        if (settings == null) return;
        var b = Window.ClientBounds;
        if (options.SizeGiven)
        {
            // The command line chose this size: the panel shows it, the file keeps the player's own.
            if (settings.GivenWindow == (b.Width, b.Height)) return;
            settings.GivenWindow = (b.Width, b.Height);
            settings.NotifyChanged();
            return;
        }
        bool changed = settings.Fullscreen != fullscreen;
        settings.Fullscreen = fullscreen;
        // Within the sizes the settings file keeps.
        int w = Math.Clamp(b.Width, 640, 7680), h = Math.Clamp(b.Height, 360, 4320);
        if (!fullscreen && (w != settings.WindowWidth || h != settings.WindowHeight))
        {
            (settings.WindowWidth, settings.WindowHeight) = (w, h);
            changed = true;
        }
        if (!changed) return;
        settings.Save(world);
        settings.NotifyChanged();
    }

    void ToggleFullscreen()
    {
        fullscreen = !fullscreen;
        if (fullscreen)
        {
            windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            Window.IsBorderless = true;
            graphics.IsFullScreen = true;
        }
        else
        {
            graphics.IsFullScreen = false;
            Window.IsBorderless = false;
            graphics.PreferredBackBufferWidth = windowedSize.X;
            graphics.PreferredBackBufferHeight = windowedSize.Y;
        }
        graphics.ApplyChanges();
    }

    sealed class QuitGame(VtbGame game) : Vtb.Game.Scenes.IQuitGame
    {
        public void Quit() => game.Exit();
    }

    protected override void UnloadContent()
    {
        ime?.Dispose();
        // Every operation saved itself when it happened; closing writes the last whole state once more (with
        // the current switches), never a change still under way.
        world?.Instance<Vtb.Game.Player.PlayerRecord>()?.SaveLastWhole();
        world?.Dispose();
        startup.FirstFrame.TrySetCanceled(); // closed before any frame: the embedded server never starts
        Cloud.CloudSetup.Stop(cloud);
        audio?.Dispose();
        renderer?.Dispose();
        textures?.Dispose();
        fonts?.Dispose();
        batch?.Dispose();
        quads?.Dispose();
        base.UnloadContent();
    }
}
