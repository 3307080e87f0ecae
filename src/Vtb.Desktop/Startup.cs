using Vtb.Desktop.Audio;
using Vtb.Desktop.Cloud;
using Vtb.Desktop.Platform;
using Vtb.Desktop.Rendering;
using Vtb.Engine;
using Vtb.Game.Shell;

namespace Vtb.Desktop;

/// <summary>
/// The part of start-up that needs neither the window nor its GL context: the fonts, the sounds, the world with
/// its services, settings and saves, the scenes and the first scene's widget tree, the window icon and the first
/// scene's pictures from the raster cache. It runs on workers while the main thread opens the window, so the
/// first frame waits for the longer of the two instead of their sum. Nothing else touches what it makes until
/// <see cref="Wait"/> has returned.
/// </summary>
public sealed class Startup
{
    readonly Task<Prepared> work;

    Startup(HostOptions options, string dataFolder, FileLog log)
    {
        var assets = DesktopPlatform.AssetsFolder();
        RasterCache = new RasterCache(RasterCache.DefaultFolder(), PreparedFolder(assets));
        // Three workers: the fonts and the window icon need nothing else; the world needs the fonts only for its scenes.
        var fonts = Task.Run(() => new Fonts(Path.Combine(assets, "fonts"), log, options.NoSystemFonts ? [] : null));
        var icon = Task.Run(() => WindowIcon.Wanted ? WindowIcon.TryPixels(Path.Combine(assets, "icon", "vtb.svg"), RasterCache, log) : null);
        work = Task.Run(() => Prepare(options, dataFolder, log, assets, fonts, icon));
    }

    /// <summary>The raster cache the worker reads the first scene's pictures ahead into.</summary>
    public RasterCache RasterCache { get; }

    /// <summary>
    /// The release's read-only folder of prepared cache files (the art at the sizes the game draws it, the sounds,
    /// the default figure), made by tools/release.sh; null when there is none (a build from the source tree).
    /// </summary>
    public static string? PreparedFolder(string assets)
    {
        var folder = Path.Combine(assets, "prepared");
        return Directory.Exists(folder) ? folder : null;
    }

    /// <summary>What the worker made, for the window to take over.</summary>
    public sealed record Prepared(Fonts Fonts, MonoGameAudio Audio, World World, CloudConnection Cloud,
        GameSettings Settings, TextRenderer Text, byte[]? Icon);

    /// <summary>Done once the first frame is drawn: the embedded server starts after it.</summary>
    public TaskCompletionSource FirstFrame { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// The settings' change event, relayed: the window subscribes here and so hears of a change before the
    /// settings panel, which the worker builds first (the panel then shows what the window made of it).
    /// </summary>
    public event Action<GameSettings>? SettingsChanged;

    public static Startup Begin(HostOptions options, string dataFolder, FileLog log) => new(options, dataFolder, log);

    /// <summary>Waits for the worker; what it threw (a bad <c>--scene</c>, say) is thrown here.</summary>
    public Prepared Wait() => work.GetAwaiter().GetResult();

    Prepared Prepare(HostOptions options, string dataFolder, FileLog log, string assets, Task<Fonts> fontsMade, Task<byte[]?> iconMade)
    {
        log.Log($"資料夾: {dataFolder}");
        // The sounds (synthesised, or after the first start read from the cache folder as they were made) are made
        // on workers, the effects all at once and each music track when a scene asks for it, but only once the first
        // frame is drawn: before, they would take processors and collector pauses from it.
        var sounds = new ClipCache(RasterCache.DefaultFolder(), RasterCache.Prepared);
        if (options.PrepareSounds)
        {
            // For the release's prepared folder: every sound in the cache folder before the window shows.
            foreach (var key in Vtb.Game.Shell.Sound.SoundBank.Keys) sounds.Get(key);
            log.Log($"聲音已備妥: {sounds.Synthesised}");
        }
        // With sound off nothing more is made: a silent first start costs no synthesis.
        if (!options.Silent)
            _ = FirstFrame.Task.ContinueWith(_ => sounds.PrepareEffectsAsync(), CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        var audio = new MonoGameAudio(new AfterFirstFrame(sounds, FirstFrame.Task), log, options.Silent);
        _ = FirstFrame.Task.ContinueWith(_ => CacheFiles.RemoveLeftovers(RasterCache.Folder, DateTime.UtcNow), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

        var world = new World(DesktopPlatform.Create(dataFolder, log, audio, out var folderFailure));
        Vtb.Game.Shell.Ui.NoticeBoard.AttachErrors(world);
        world.SetService(new DevMode(options.Dev));
        world.SetService<Vtb.Game.Avatar.IFigureExporter>(new FigureExporter(Path.Combine(assets, "art"), world.Data));
        // Accounts, cloud save and the version gate: the configured server, or the embedded one started in the background.
        var cloud = CloudSetup.Register(world, options, dataFolder, FirstFrame.Task);
        var settings = GameSettings.Load(world);
        settings.Changed += s => SettingsChanged?.Invoke(s);
        // The volumes hold from the first sound; the window applies the rest of the settings once it is open.
        audio.MusicMaster = settings.MusicVolume;
        audio.EffectsMaster = settings.EffectsVolume;
        var fonts = fontsMade.GetAwaiter().GetResult();
        world.SetService<IGlyphCoverage>(fonts);
        var text = new TextRenderer(fonts);
        world.SetService<IGlyphWarmup>(text);
        Vtb.Game.Scenes.GameScenes.Register(world, settings);
        if (!world.HasScene(options.Scene))
            throw new ArgumentException($"--scene {options.Scene}: no such scene");
        world.LoadSceneNow(options.Scene);
        if (folderFailure != null)
            Vtb.Game.Shell.Ui.NoticeBoard.Tell(world, "no-data-folder", DesktopPlatform.FolderNotice(dataFolder, folderFailure));

        Node?[] roots = [world.Scene?.Root, world.Kept];
        var prefetch = Task.Run(() =>
        {
            foreach (var root in roots)
                if (root != null) PrefetchPictures(root, RasterCache);
        });
        foreach (var root in roots)
            if (root != null) LayOut(root, text);
        prefetch.GetAwaiter().GetResult();
        var icon = iconMade.GetAwaiter().GetResult();
        return new Prepared(fonts, audio, world, cloud, settings, text, icon);
    }

    /// <summary>
    /// Lays out every shown text once, so the fonts have read the glyphs' measures (and the code has run) before the
    /// first draw; the draw lays them out again in their final boxes.
    /// </summary>
    static void LayOut(Node node, TextRenderer text)
    {
        if (!node.ActiveSelf) return;
        if (node is Text { Content.Length: > 0 } t)
        {
            float width = t.Width > 0 ? t.Width : t.Parent?.Width ?? 0, height = t.Height > 0 ? t.Height : t.Parent?.Height ?? 0;
            text.Layout(t.Content, t.FontSize, width, height, t.Wrap, t.Bold, t.ShrinkToFit, t.LineSpacing);
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) LayOut(children[i], text);
    }

    /// <summary>
    /// The kept rasters of every picture shown in the tree, read into memory for the first draw to upload; not the
    /// layers of a layer stack, which is drawn as the one composed picture the raster cache keeps of it.
    /// </summary>
    static void PrefetchPictures(Node node, RasterCache raster)
    {
        if (!node.ActiveSelf || LayerStacks.IsStack(node)) return;
        if (node is Image { Texture.Length: > 0 } image) raster.Prefetch(image.Texture);
        if (node is Button { Icon.Length: > 0 } button) raster.Prefetch(button.Icon);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) PrefetchPictures(children[i], raster);
    }

    /// <summary>
    /// A clip source whose background clips (music tracks) wait for <paramref name="after"/>, the first frame; a
    /// clip asked for on the spot (an effect the player set off) is made at once.
    /// </summary>
    public sealed class AfterFirstFrame(IClipSource clips, Task after) : IClipSource
    {
        public PcmClip? Get(string key) => clips.Get(key);

        public Task<PcmClip?> GetAsync(string key) =>
            after.ContinueWith(_ => clips.Get(key), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }
}
