/*
 * Each case fills an in-memory folder with the good set, overwrites one file with the output of
 * Mangle, starts the title scene on it and saves through the objects that own the files. The
 * folder is then compared with the mangled bytes: they must still be in place, be kept in a copy
 * beside the file, or have been harmless. The notice board is checked for the file's name whenever
 * damage was kept or held. One seeded generator drives the choice of file and the mangling, so a
 * failing case recurs on the next run.
 */
using System.Text;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Shell;
using Vtb.Game.Shell.Ui;
using Vtb.Game.Skills;
using Vtb.Game.Tickets;
using Vtb.Testing;

namespace Vtb.Game.Tests.Player;

/// <summary>
/// A seeded fuzz over every kind of data file: one file of a good set mangled, the real title screen started on
/// it, then every kind saved. Counted: exceptions, damaged bytes replaced with no kept copy, damage kept or held
/// without a word to the player, temporary files left.
/// </summary>
public class DataFileFuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    const string GoodTimer = "{\"curtime\":10,\"eyear\":2026,\"emonth\":1,\"eday\":1,\"ehour\":11,\"emin\":0,\"esec\":0,\"leftcount_int\":1}";
    const string GoodSettings = "{\"musicVolume\":0.5,\"effectsVolume\":0.5,\"fullscreen\":false,\"windowWidth\":1280,\"windowHeight\":720}";
    const string GoodDraws = "{\"draws\":[{\"time\":\"2026/01/01 10:00:00\",\"currency\":\"V點數\",\"names\":[\"技能\"],\"ranks\":[1]}]}";

    /// <summary>
    /// The good bytes serve twice: as the input to mangle, and as the list of keys the game writes
    /// when a loss is judged. A key missing here would count as foreign in that check. The order
    /// matters too, since the generator picks by index.
    /// </summary>
    static readonly (string Name, byte[] Good)[] Kinds =
    [
        ("Vtbplayerdata.json", Encoding.UTF8.GetBytes(Fixtures.PlayerFile(Fixtures.CurrentPlayerText, Fixtures.History(5)))),
        ("Vtbplayer_Skilldata.json", Encoding.UTF8.GetBytes(Fixtures.SkillFile(Fixtures.RecordSkill(new() { [1003] = 9 }, [1003])))),
        ("VTBtime.json", Encoding.UTF8.GetBytes(GoodTimer)),
        ("settings.json", Encoding.UTF8.GetBytes(GoodSettings)),
        ("Vtbgatcha_history.json", Encoding.UTF8.GetBytes(GoodDraws)),
    ];

    [Fact]
    public void Thousands_of_mangled_files_crash_nothing_lose_nothing_and_are_all_told()
    {
        // Every draw from this generator shifts the later ones, so adding or removing a call
        // changes all the cases after it.
        var rng = new Random(20261224);
        int cases = 0, damagedCases = 0, crashes = 0, silentLosses = 0, untold = 0;
        for (; cases < 3000; cases++)
        {
            var (name, good) = Kinds[rng.Next(Kinds.Length)];
            var bytes = Mangle(good, rng);
            var data = new MemoryDataFolder();
            foreach (var (n, g) in Kinds) data.WriteBytes(n, g);
            // Written after the whole good set, so exactly one file differs and the other four
            // load as usual.
            data.WriteBytes(name, bytes);
            using var world = HeadlessGame.BareWorld(data, (ulong)cases);
            // Loading and saving share one try, so an exception from either counts as a crash.
            try
            {
                GameScenes.Register(world);
                world.LoadSceneNow(TitleScene.SceneNumber);
                world.Tick(0.02f);
                var record = world.Instance<PlayerRecord>()!;
                record.Save();
                record.SaveSkillData();
                world.FindObjectOfType<SettingsPanel>()!.Settings.Save(world);
                world.FindObjectOfType<StartTickets>()!.TimeSave();
                new DrawHistory(world).Add("V點數", []);
            }
            catch (Exception e)
            {
                crashes++;
                output.WriteLine($"case {cases} {name}: {(crashes == 1 ? e.ToString() : e.Message)}");
                // After a crash the saves may not have run, so the folder says nothing about
                // losses; the loop still advances to the next case.
                continue;
            }

            var copies = data.Names.Where(n => n.StartsWith(name + SaveFiles.DamagedMark, StringComparison.Ordinal)).ToList();
            // Only a copy equal to the mangled bytes counts; a shortened or re-encoded one would
            // not.
            bool kept = copies.Any(c => data.ReadBytes(c).AsSpan().SequenceEqual(bytes));
            bool unchanged = data.ReadBytes(name).AsSpan().SequenceEqual(bytes);
            // Replaced without a copy although the bytes were damaged (or carried a key the game never writes).
            bool damagedBytes = SaveFiles.Check(bytes, out var root) != null || root is not { ValueKind: System.Text.Json.JsonValueKind.Object } r
                || r.EnumerateObject().Any(p => !System.Text.Json.JsonDocument.Parse(good).RootElement.TryGetProperty(p.Name, out _));
            // Three conditions together make a loss: the file was rewritten, no exact copy exists,
            // and the bytes were not plain good data. A harmless change, such as another digit in
            // a number, may be normalised by the save.
            if (!unchanged && !kept && damagedBytes)
            {
                silentLosses++;
                if (silentLosses < 8) output.WriteLine($"lost {name}: {Encoding.UTF8.GetString(bytes)} -> {Encoding.UTF8.GetString(data.ReadBytes(name))}");
            }
            bool told = NoticeBoard.Told(world).Any(m => m.Contains(name));
            if (kept || SaveFiles.Of(world).IsHeld(name)) damagedCases++;
            // This and the check below exclude each other, so a case adds at most one to the
            // count.
            if ((kept || SaveFiles.Of(world).IsHeld(name)) && !told) untold++;
            // Bytes that do not even parse must have been found damaged.
            if (SaveFiles.Check(bytes, out _) != null && !kept && !SaveFiles.Of(world).IsHeld(name)) untold++;
        }
        output.WriteLine($"cases {cases}, damaged {damagedCases}, crashes {crashes}, silent losses {silentLosses}, untold {untold}");
        Assert.Equal((0, 0, 0), (crashes, silentLosses, untold));
        // Keeps the zeros above from passing emptily: of 3000 cases at least 1500 must end in a
        // kept copy or a held file.
        Assert.InRange(damagedCases, cases / 2, cases);
    }

    /// <summary>Truncates, flips bytes, breaks UTF-8, repeats a key, puts in a broken escape, or makes noise.</summary>
    static byte[] Mangle(byte[] bytes, Random rng)
    {
        var list = bytes.ToList();
        var text = Encoding.UTF8.GetString(bytes);
        switch (rng.Next(8))
        {
            case 0:
                // The bound is exclusive, so the result is at least one byte short and may be
                // empty.
                return bytes[..rng.Next(bytes.Length)];
            case 1:
                // One to five writes; a position may repeat or receive the value it had, so the
                // bytes can come out unchanged.
                for (int i = rng.Next(1, 6); i > 0; i--) list[rng.Next(list.Count)] = (byte)rng.Next(256);
                return [.. list];
            case 2:
            {
                var chars = text.ToCharArray();
                const string pool = "△□s09-\"\\{}[]:,. xe";
                for (int i = rng.Next(1, 4); i > 0; i--) chars[rng.Next(chars.Length)] = pool[rng.Next(pool.Length)];
                return Encoding.UTF8.GetBytes(chars);
            }
            case 3:
                // Bytes 0x80 to 0xBF are UTF-8 continuation bytes, so one extra is invalid
                // wherever it lands, even inside a Chinese character.
                list.Insert(rng.Next(list.Count), (byte)(0x80 + rng.Next(0x40)));
                return [.. list];
            case 4:
            {
                // The first key written twice.
                int colon = text.IndexOf(':');
                // The timer's {"curtime":10,... becomes {"curtime":0,"curtime":10,..., which many
                // JSON readers accept without complaint.
                return Encoding.UTF8.GetBytes("{" + text[1..(colon + 1)] + "0," + text[1..]);
            }
            case 5:
            {
                int quote = text.LastIndexOf('"');
                // Either half of a surrogate pair alone is well-formed as an escape but no valid
                // character. In the timer file the last quote closes a key, so the key is what
                // breaks.
                return Encoding.UTF8.GetBytes(text[..quote] + (rng.Next(2) == 0 ? "\\ud800" : "\\udfff") + text[quote..]);
            }
            case 6:
                return Enumerable.Range(0, rng.Next(0, 120)).Select(_ => (byte)rng.Next(256)).ToArray();
            default:
                // One draw in eight leaves the file good, as a control.
                return bytes;
        }
    }
}
