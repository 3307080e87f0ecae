using System.Globalization;

namespace Vtb.Game.Shell.Sound;

/// <summary>
/// A looping piece in bars and beats. Tracks hold notes; <see cref="Render"/> plays them, sends part of
/// each track to a shared room, and folds the ringing tail back onto the start so the loop is seamless.
/// </summary>
internal sealed class Song(double bpm, int beatsPerBar, int bars, uint seed)
{
    const int Rate = SoundBank.SampleRate;
    const double TailSeconds = 4;
    readonly List<Track> tracks = [];

    public double SecondsPerBeat => 60 / bpm;
    public int Bars => bars;
    public double Beats => beatsPerBar * bars;

    public Track Add(Instrument instrument, float gain, float reverbSend = 0.2f)
    {
        var track = new Track(this, instrument, gain, reverbSend, seed * 31 + (uint)tracks.Count + 1);
        tracks.Add(track);
        return track;
    }

    public float[] Render(float peak = 0.89f)
    {
        int loop = (int)Math.Round(Beats * SecondsPerBeat * Rate);
        int total = loop + (int)(TailSeconds * Rate);
        var dry = new float[total];
        var send = new float[total];
        // One track at a time, each summed in as soon as it is rendered: a track's buffer holds the whole
        // song (6 MB), and all of them side by side held some 60 MB. Hosts render music on a worker (and
        // keep what they made), so the longer render holds nothing up.
        foreach (var track in tracks) track.MixInto(track.Render(total), dry, send);
        Mixer.AddInto(dry, new Reverb().Process(send), 1f);
        var mix = Mixer.WrapTail(dry, loop);
        Mixer.RemoveMean(mix);
        Mixer.Normalise(mix, 1f);
        Mixer.SoftLimit(mix, 0.7f);
        Mixer.Normalise(mix, peak);
        return mix;
    }

    internal int SampleAt(double beat) => (int)Math.Round(beat * SecondsPerBeat * Rate);
}

/// <summary>One instrument's part of a song.</summary>
internal sealed class Track(Song song, Instrument instrument, float gain, float reverbSend, uint seed)
{
    readonly List<(double Beat, double Beats, double Midi, float Velocity)> notes = [];

    public Track Note(double beat, double beats, double midi, float velocity = 1f)
    {
        notes.Add((beat, beats, midi, velocity));
        return this;
    }

    public Track Note(double beat, double beats, string name, float velocity = 1f) =>
        Note(beat, beats, Notes.Midi(name), velocity);

    /// <summary>
    /// A tune written as "E5:1 G5:.5 -:.5 C5:2": note and length in beats; "-" is a rest; a token without
    /// a length keeps the previous one. Returns the beat after the last note.
    /// </summary>
    public double Melody(double startBeat, string tune, float velocity = 1f, int transpose = 0)
    {
        double beat = startBeat, length = 1;
        foreach (var token in tune.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            if (parts.Length > 1) length = double.Parse(parts[1], CultureInfo.InvariantCulture);
            if (parts[0] != "-") Note(beat, length * 0.95, Notes.Midi(parts[0]) + transpose, velocity);
            beat += length;
        }
        return beat;
    }

    /// <summary>Plays every note of a chord together.</summary>
    public Track Chord(double beat, double beats, string symbol, int octave, float velocity = 1f)
    {
        foreach (var midi in Notes.Chord(symbol, octave)) Note(beat, beats, midi, velocity);
        return this;
    }

    internal float[] Render(int length)
    {
        var noise = new Noise(seed);
        var part = new float[length];
        foreach (var (beat, beats, midi, velocity) in notes)
            instrument.Play(part, song.SampleAt(beat), Notes.Hz(midi), beats * song.SecondsPerBeat, velocity, noise);
        return part;
    }

    internal void MixInto(float[] part, float[] dry, float[] send)
    {
        Mixer.AddInto(dry, part, gain);
        Mixer.AddInto(send, part, gain * reverbSend);
    }
}
