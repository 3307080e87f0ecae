using Vtb.Engine;
using Vtb.Game.Account;
using Vtb.Game.Avatar;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Tickets;
using Vtb.Testing;

namespace Vtb.Game.Tests.Tickets;

/// <summary>
/// A headless game with the real title screen (0), a marker scene for character creation (1) and a main
/// screen (2) with the record and an advert bridge. The local clock moves only by hand. A small version store
/// answers this build's version, so the title offers its start button.
/// </summary>
sealed class TitleWorld : IDisposable
{
    public const int Title = TitleScene.SceneNumber, Creation = CreationScene.SceneNumber, Main = MainScene.SceneNumber;
    public static readonly DateTime Start = new(2026, 3, 14, 10, 0, 0);

    public TitleWorld(AdvertSettings? adverts = null, bool withCreation = true, string? dataDir = null,
        Func<IDataFolder, IDataFolder>? wrapData = null)
    {
        Game = new HeadlessGame(world =>
        {
            world.RegisterScene(Title, "title", TitleScene.Build);
            if (withCreation) world.RegisterScene(Creation, "creation", s => s.Root.Add(new Node("creation_marker")));
            world.RegisterScene(Main, "main", s =>
            {
                PlayerRecord.CreateIn(s.Root, new PlayerDefaults());
                Adverts.AddTo(s.Root);
            });
            world.SetService<ICloudDatabase>(new VersionStore());
            world.SetService(adverts ?? new AdvertSettings { LoadSeconds = 1f, WatchSeconds = 15f });
        }, seed: 5, start: Start, dataDir: dataDir, wrapData: wrapData)
        {
            ClockFollowsFrames = false,
        };
    }

    public HeadlessGame Game { get; }
    public World World => Game.World;
    public ManualClock Clock => Game.Clock;
    public PlayerRecord Record => World.Instance<PlayerRecord>() ?? throw new InvalidOperationException("No player record.");
    public StartTickets Tickets => World.FindObjectOfType<StartTickets>() ?? throw new InvalidOperationException("No ticket controller.");
    public AdvertManager Manager => World.Instance<AdvertManager>() ?? throw new InvalidOperationException("No advert manager.");
    public HouseAdvert House => Manager.House ?? throw new InvalidOperationException("No house advert.");
    public int SceneIndex => World.Scene?.Index ?? -1;

    /// <summary>Writes the timer file as the game would have left it.</summary>
    public void WriteTimer(int carried, int count, DateTime stamp) =>
        Game.Data.WriteText(StartTickets.TimeFile,
            $"{{\"curtime\":{carried},\"eyear\":{stamp.Year},\"emonth\":{stamp.Month},\"eday\":{stamp.Day},\"ehour\":{stamp.Hour}," +
            $"\"emin\":{stamp.Minute},\"esec\":{stamp.Second},\"leftcount_int\":{count}}}");

    public string TimerJson => Game.Data.ReadText(StartTickets.TimeFile);

    /// <summary>Opens the title and waits for the version check to offer the start button.</summary>
    public TitleWorld OpenTitle()
    {
        if (SceneIndex != Title) Game.Load(Title);
        Game.RunUntil(() => Game.Shown(TitleScene.StartButton), 3, "the start button");
        return this;
    }

    /// <summary>Waits until the house advert has loaded.</summary>
    public void WaitForAdvert() => Game.RunUntil(() => House.IsLoaded(), 5, "the advert to load");

    public void Dispose() => Game.Dispose();

    sealed class VersionStore : ICloudDatabase
    {
        public Task<DataReadResult> ReadAsync(string path)
        {
            string value = path switch
            {
                "VersionID" => GameVersion.Current.ToString(),
                "Ann" => "0",
                _ => "",
            };
            return Task.FromResult(new DataReadResult(new DataSnapshot(true, value, new Dictionary<string, string>()), null));
        }

        public Task<CloudFailure?> WriteAsync(string path, string value) => Task.FromResult<CloudFailure?>(null);
    }
}
