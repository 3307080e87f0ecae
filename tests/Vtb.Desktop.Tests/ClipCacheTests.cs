/*
 * Checks the cache that keeps synthesised sound clips as .pcm files in a "sound" folder. The tests
 * get a clip through one ClipCache, change the files on disk, then ask a new ClipCache on the same
 * folder, which stands for a later start of the game. Expected bytes come from Synthesised, which
 * renders the sound without the cache.
 */
using Vtb.Desktop.Audio;
using Vtb.Game.Shell.Sound;

namespace Vtb.Desktop.Tests;

public sealed class ClipCacheTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "vtb-clips-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (DirectoryNotFoundException) { }
    }

    static byte[] Synthesised(string key) => MonoGameAudio.ToBytes(new SoundBank().Render(key).ToPcm16());

    /// <summary>
    /// A slash in the key becomes an underscore, so "sfx/click" is looked up as sfx_click_*.pcm.
    /// Single throws unless exactly one file matches.
    /// </summary>
    string FileOf(string key) => Directory.GetFiles(Path.Combine(folder, "sound"), key.Replace('/', '_') + "_*.pcm").Single();

    [Fact]
    public void A_clip_is_the_synthesiser_s_pcm_and_a_later_start_reads_it_from_the_file()
    {
        var first = new ClipCache(folder).Get("sfx/click")!;
        Assert.Equal(Synthesised("sfx/click"), first.Bytes);
        Assert.Equal((SoundBank.SampleRate, SoundBank.Channels), (first.SampleRate, first.Channels));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));

        // Samples changed in the file (header kept) come back: the second start read it instead of synthesising.
        var file = FileOf("sfx/click");
        var bytes = File.ReadAllBytes(file);
        // Changes only the last byte, which is sample data, so the file still passes as valid yet
        // differs from what the synthesiser would give.
        bytes[^1] ^= 0x55;
        File.WriteAllBytes(file, bytes);
        var second = new ClipCache(folder).Get("sfx/click")!;
        // The samples are the tail of the file, so the last first.Bytes.Length bytes are compared
        // and the header is left out.
        Assert.Equal(bytes[^first.Bytes.Length..], second.Bytes);
    }

    public static TheoryData<string> Damage => new() { "truncated", "foreign build", "garbage" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_file_is_made_again_and_mended(string damage)
    {
        new ClipCache(folder).Get("sfx/8");
        var file = FileOf("sfx/8");
        var good = File.ReadAllBytes(file);
        // One case cuts three bytes off the end, one flips a single bit of byte 8 and keeps the
        // length, and one is far too short.
        var bad = damage switch
        {
            "truncated" => good[..^3],
            "foreign build" => [.. good[..8], (byte)(good[8] ^ 1), .. good[9..]],
            _ => new byte[] { 1, 2, 3 },
        };
        File.WriteAllBytes(file, bad);
        Assert.Equal(Synthesised("sfx/8"), new ClipCache(folder).Get("sfx/8")!.Bytes);
        // The file must be rewritten byte for byte, not merely bypassed.
        Assert.Equal(good, File.ReadAllBytes(file));
    }

    [Fact]
    public void Other_builds_files_stay_beside_this_one_and_only_the_newest_three_are_kept()
    {
        var sound = Directory.CreateDirectory(Path.Combine(folder, "sound")).FullName;
        for (int i = 0; i < 4; i++)
        {
            var old = Path.Combine(sound, $"sfx_8_{i:X16}.pcm");
            File.WriteAllBytes(old, [1, 2, 3]);
            // Files 0 to 3 are dated 10, 9, 8 and 7 days back, so a higher number is newer.
            File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(i - 10));
        }
        new ClipCache(folder).Get("sfx/8");
        var left = Directory.GetFiles(sound, "sfx_8_*.pcm").Select(Path.GetFileName).Order().ToList();
        // Four old files and the new one make five; the three left are the new one and numbers 3
        // and 2.
        Assert.Equal(3, left.Count);
        Assert.Contains("sfx_8_0000000000000003.pcm", left);
        Assert.Contains("sfx_8_0000000000000002.pcm", left);
        Assert.Equal(Synthesised("sfx/8"), new ClipCache(folder).Get("sfx/8")!.Bytes);
    }

    [Fact]
    public async Task Unknown_keys_are_null_and_no_folder_still_gives_every_effect()
    {
        // With a null folder the cache has no place for files and must work from the synthesiser
        // alone.
        var cache = new ClipCache(null);
        Assert.Null(cache.Get("sfx/none"));
        Assert.Null(cache.Get("bgm/none"));
        await cache.PrepareEffectsAsync();
        foreach (var key in SoundBank.Keys.Where(k => !SoundBank.IsMusic(k)))
            Assert.NotEmpty(cache.Get(key)!.Bytes);
        Assert.False(Directory.Exists(folder));
    }
}
