using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Shell;
using Vtb.Game.Skills;
using Vtb.Game.Tickets;
using Vtb.Testing;

// Saves every kind of data file over and over until it is killed: args are the data folder and a seed.
// The player's funds count the rounds, so the parent can tell an old file from a new one.
// With a third argument "ops" it plays the player's operations instead (see OperationLoop).
if (args.Length > 2 && args[2] == "ops")
{
    OperationLoop.Run(args[0], ulong.Parse(args[1]));
    return;
}
var dir = args[0];
var data = new DiskDataFolder(dir);
data.SweepTemps((_, bytes) => SaveFiles.IsComplete(bytes));
using var game = new HeadlessGame(w => GameScenes.Register(w), seed: ulong.Parse(args[1]), dataDir: dir);
game.Load(TitleScene.SceneNumber);
game.Step(2);
var first = game.World.Instance<PlayerRecord>()!;
if (first.Vtuber名稱 == "")
{
    // A run under way, so the main screen (with its draw panel) stays open.
    SavedRecord.Load(first, s => (s.Vtuber名稱, s.StorySection) = ("小夜", 1));
}
game.Load(MainScene.SceneNumber);
game.Step(2);
var world = game.World;
var record = world.Instance<PlayerRecord>()!;
var settings = world.FindObjectOfType<SettingsPanel>()!.Settings;
var draws = world.FindObjectOfType<SkillDraw>(includeHidden: true)!.History;
var catalogue = SkillCatalogue.Of(world);
Console.WriteLine("ready " + record.資金);
Console.Out.Flush();
for (int round = 0; ; round++)
{
    record.ClaimEditReward(1, 0);
    record.SetSkillCount(SkillCatalogue.FirstId, round % 99);
    record.SaveSkillData();
    settings.MusicVolume = round % 10 / 10f;
    settings.Save(world);
    draws.Add("V點數", [catalogue.All[round % catalogue.All.Count]]);
    game.Step();
}
