namespace Vtb.Game.Shell.Sound;

/// <summary>
/// The ending theme: D major at 90 beats a minute, sixteen bars (about 43 s). Section A sings over
/// D–A–Bm–G; section B rises through G–A–F#m–Bm and comes home on D. Piano, bell tune, pad, bass and a
/// soft kit that joins for section B.
/// </summary>
internal static class EndingBgm
{
    static readonly IReadOnlyList<string> Chords = ["D", "A", "Bm", "G", "D", "A", "G", "A", "G", "A", "F#m", "Bm", "G", "A", "D", "D"];

    const string TuneA =
        "F#5:1 E5:.5 D5 A4:1 D5 " + "E5:1.5 C#5:.5 A4:2 " +
        "D5:1 C#5:.5 B4 F#4:1 B4 " + "D5:1.5 C#5:.5 B4:1 A4 " +
        "F#5:1 A5 G5:.5 F#5 E5:1 " + "E5:1 C#5 E5 A5 " +
        "B5:1.5 A5:.5 G5:1 F#5:.5 E5 " + "E5:3 -:1";

    const string TuneB =
        "D5:1 G5 F#5:.5 G5 B5:1 " + "A5:1.5 G5:.5 F#5:1 E5 " +
        "F#5:1 C#5 A5 F#5 " + "D5:1.5 C#5:.5 B4:2 " +
        "B4:1 D5 G5 F#5 " + "E5:1 F#5:.5 G5 A5:1 C#5 " +
        "D5:3 F#5:1 " + "A4:2 -:2";

    public static float[] Render()
    {
        var song = new Song(90, 4, Chords.Count, seed: 303);
        var bell = song.Add(new Bell(2.2), 0.34f, 0.4f);
        var lead = song.Add(new SoftLead(), 0.22f, 0.4f);
        var piano = song.Add(new Piano(), 0.38f, 0.35f);
        var pad = song.Add(new Pad(0.5, 1000), 0.2f, 0.45f);
        var bass = song.Add(new Bass(0.7), 0.42f, 0.08f);
        var kick = song.Add(new Kick(), 0.35f, 0.05f);
        var brush = song.Add(new Snare(3500), 0.1f, 0.3f);
        var shaker = song.Add(new HiHat(30, 0.012), 0.05f, 0.1f);

        double b = bell.Melody(0, TuneA, 0.9f);
        bell.Melody(b, TuneB, 0.9f);
        // The tune is doubled by a warm voice an octave down in section B.
        lead.Melody(b, TuneB, 0.8f, transpose: -12);

        for (int bar = 0; bar < Chords.Count; bar++)
        {
            double at = bar * 4;
            var chord = Notes.Chord(Chords[bar], 3);
            pad.Chord(at, 4, Chords[bar], 4, 0.7f);
            bass.Note(at, 1.9, chord[0] - 12).Note(at + 2, 1.4, chord[0] - 12, 0.8f).Note(at + 3.5, 0.45, chord[2] - 12, 0.6f);
            int[] broken = [chord[0], chord[1] + 12, chord[2], chord[0] + 12];
            for (int q = 0; q < 8; q++) piano.Note(at + q * 0.5, 0.9, broken[q % 4], q % 2 == 0 ? 0.7f : 0.5f);
            if (bar < 8) continue;
            kick.Note(at, 0.5, 36).Note(at + 2.5, 0.5, 36, 0.7f);
            brush.Note(at + 1, 0.5, 38).Note(at + 3, 0.5, 38);
            for (int e = 0; e < 8; e++) shaker.Note(at + e * 0.5, 0.25, 42, e % 2 == 0 ? 0.6f : 1f);
        }
        return song.Render();
    }
}
