// Writes every sound of the game to 16-bit WAV files so a person can listen to them:
//   dotnet run --project tools/SoundExport -- out/
using System.Diagnostics;
using Vtb.Game.Shell.Sound;

var folder = args.Length > 0 ? args[0] : "sounds";
Directory.CreateDirectory(folder);
var bank = new SoundBank();
Console.WriteLine($"{"clip",-16} {"seconds",8} {"render ms",10} {"peak",6} {"rms",6}");
var total = Stopwatch.StartNew();
foreach (var key in SoundBank.Keys)
{
    var watch = Stopwatch.StartNew();
    var clip = bank.Render(key);
    watch.Stop();
    // A slash in a key would point into a subfolder that is not created here, so it becomes an
    // underscore: "a/b" is written to a_b.wav.
    var path = Path.Combine(folder, key.Replace('/', '_') + ".wav");
    Wav.Write(path, clip);
    float peak = clip.Samples.Max(Math.Abs);
    double rms = Math.Sqrt(clip.Samples.Average(x => (double)x * x));
    Console.WriteLine($"{key,-16} {clip.Seconds,8:F2} {watch.Elapsed.TotalMilliseconds,10:F0} {peak,6:F3} {rms,6:F3}");
}
Console.WriteLine($"all clips rendered in {total.Elapsed.TotalMilliseconds:F0} ms; written to {Path.GetFullPath(folder)}");

static class Wav
{
    public static void Write(string path, SoundClip clip)
    {
        var pcm = clip.ToPcm16();
        using var writer = new BinaryWriter(File.Create(path));
        int bytes = pcm.Length * 2;
        writer.Write("RIFF"u8);
        // The RIFF size leaves out its own eight-byte header: 4 bytes for WAVE, 24 for the format
        // chunk and 8 for the data chunk's header make 36, plus the samples.
        writer.Write(36 + bytes);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)clip.Channels);
        writer.Write(clip.SampleRate);
        // Bytes per second, then bytes per frame below, at two bytes a sample: 44,100 Hz in stereo
        // gives 176,400 and 4.
        writer.Write(clip.SampleRate * clip.Channels * 2);
        writer.Write((short)(clip.Channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(bytes);
        foreach (var sample in pcm) writer.Write(sample);
    }
}
