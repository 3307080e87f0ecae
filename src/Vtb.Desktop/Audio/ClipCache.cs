using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Vtb.Desktop.Platform;
using Vtb.Game.Shell.Sound;

namespace Vtb.Desktop.Audio;

/// <summary>
/// The game's synthesised sounds as 16-bit PCM, kept on disk between runs: a start after the first reads a
/// music track's few megabytes instead of synthesising it (which takes half a second and briefly some 70 MiB
/// of working buffers). Each file holds the hash of the synthesiser's build it came from, so a changed game
/// makes its sounds afresh. A damaged or foreign file is a miss; failing to write one only costs the next
/// start its time. Music is handed out and not held (the audio output keeps it as a sound); effects are kept
/// from <see cref="PrepareEffectsAsync"/> until asked for. A release ships the same files in a read-only folder
/// (<paramref name="prepared"/>), read when the user's folder lacks one and never written, so a very first start
/// synthesises nothing; its files are checked like any other.
/// </summary>
public sealed class ClipCache(string? folder, string? prepared = null) : IClipSource
{
    const uint Magic = 0x53425456; // "VTBS"
    const int Version = 1;
    const int HeaderBytes = 4 + 4 + 32 + 3 * 4;
    const int MaxBytes = 64 << 20;
    const int BuildsKept = 3;

    readonly ConcurrentDictionary<string, Lazy<PcmClip?>> effects = new();

    public string? Folder { get; } = folder;

    /// <summary>The shipped, read-only folder of prepared sounds; none in a build from the source tree.</summary>
    public string? Prepared { get; } = prepared;

    /// <summary>How many sounds this cache synthesised (rather than read).</summary>
    public int Synthesised => synthesised;

    int synthesised;

    /// <summary>The synthesiser's identity: its assembly's build (a deterministic build changes it with any change to the code).</summary>
    static readonly byte[] Build = typeof(SoundBank).Assembly.ManifestModule.ModuleVersionId.ToByteArray();

    /// <summary>Makes the effects on a worker, so the first click already sounds.</summary>
    public Task PrepareEffectsAsync() => Task.Run(() =>
    {
        foreach (var key in SoundBank.Keys)
            if (!SoundBank.IsMusic(key)) _ = Effect(key);
    });

    public PcmClip? Get(string key)
    {
        if (!SoundBank.IsMusic(key)) return Effect(key);
        return SoundBank.Keys.Contains(key) ? Load(key) : null;
    }

    PcmClip? Effect(string key) =>
        effects.GetOrAdd(key, k => new Lazy<PcmClip?>(() => SoundBank.Keys.Contains(k) ? Load(k) : null)).Value;

    PcmClip Load(string key)
    {
        var hash = Hash(key);
        if (TryRead(PathIn(Folder, key, hash), hash, out var kept) || TryRead(PathIn(Prepared, key, hash), hash, out kept)) return kept;
        Interlocked.Increment(ref synthesised);
        // A bank of its own: the shared one would keep the float samples of every track it made.
        var made = new SoundBank().Render(key);
        var clip = new PcmClip(MonoGameAudio.ToBytes(made.ToPcm16()), made.SampleRate, made.Channels);
        Write(key, hash, clip);
        return clip;
    }

    static byte[] Hash(string key) => SHA256.HashData([.. Build, .. Encoding.UTF8.GetBytes("pcm16 " + key)]);

    // Named by the build as well, so two builds on one machine (an update beside the old one) do not make each other's sounds afresh at every start.
    static string? PathIn(string? root, string key, byte[] hash) =>
        root == null ? null : Path.Combine(root, "sound", $"{CacheFiles.SafeName(key)}_{Convert.ToHexString(hash, 0, 8)}.pcm");

    static bool TryRead(string? path, byte[] hash, out PcmClip clip)
    {
        clip = null!;
        if (path == null || !File.Exists(path)) return false;
        try
        {
            using var file = File.OpenRead(path);
            Span<byte> head = stackalloc byte[HeaderBytes];
            file.ReadExactly(head);
            if (BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic || BinaryPrimitives.ReadInt32LittleEndian(head[4..]) != Version
                || !head.Slice(8, 32).SequenceEqual(hash))
                return false;
            int rate = BinaryPrimitives.ReadInt32LittleEndian(head[40..]), channels = BinaryPrimitives.ReadInt32LittleEndian(head[44..]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(head[48..]);
            if (rate is < 8000 or > 192000 || channels is not (1 or 2) || length <= 0 || length > MaxBytes || length % (2 * channels) != 0
                || file.Length != HeaderBytes + length)
                return false;
            var bytes = new byte[length];
            file.ReadExactly(bytes);
            clip = new PcmClip(bytes, rate, channels);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Written to a temporary file and moved into place, so a reader never sees half.</summary>
    void Write(string key, byte[] hash, PcmClip clip)
    {
        var path = PathIn(Folder, key, hash);
        if (path == null) return;
        bool written = CacheFiles.Write(path, file =>
        {
            Span<byte> head = stackalloc byte[HeaderBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(head[4..], Version);
            hash.CopyTo(head[8..]);
            BinaryPrimitives.WriteInt32LittleEndian(head[40..], clip.SampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(head[44..], clip.Channels);
            BinaryPrimitives.WriteInt32LittleEndian(head[48..], clip.Bytes.Length);
            file.Write(head);
            file.Write(clip.Bytes);
        });
        // The newest few builds' files of a sound are kept.
        if (written) CacheFiles.KeepNewest(Path.Combine(Folder!, "sound"), CacheFiles.SafeName(key) + "_*.pcm", BuildsKept);
    }
}
