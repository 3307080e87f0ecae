namespace Vtb.Game.Shell.Sound;

/// <summary>
/// The sad theme: A minor at 76 beats a minute, twelve bars (about 38 s). Piano arpeggios under a soft
/// flute-like tune and a pad; section A ends on E, section B turns through Dm and F back to E and home.
/// </summary>
internal static class SadBgm
{
    static readonly IReadOnlyList<string> Chords = ["Am", "F", "C", "G", "Am", "F", "E", "E", "Dm", "Am", "F", "E"];

    const string Tune =
        "E5:1.5 D5:.5 C5:1 B4:1 " + "A4:2 C5:1 A4:1 " +
        "G4:1.5 A4:.5 C5:1 E5:1 " + "D5:3 -:1 " +
        "E5:1.5 D5:.5 C5:1 E5:1 " + "F5:2 E5:1 D5:1 " +
        "B4:1.5 C5:.5 D5:1 G#4:1 " + "B4:3 -:1 " +
        "F5:1.5 E5:.5 D5:1 A4:1 " + "C5:1.5 B4:.5 A4:1 E4:1 " +
        "F4:1 A4:1 C5:1 F5:1 " + "E5:2 G#4:1 B4:1";

    public static float[] Render()
    {
        var song = new Song(76, 4, Chords.Count, seed: 202);
        var piano = song.Add(new Piano(), 0.5f, 0.4f);
        var flute = song.Add(new SoftLead(), 0.3f, 0.45f);
        var pad = song.Add(new Pad(0.8, 700), 0.22f, 0.5f);
        var bass = song.Add(new Bass(0.8), 0.38f, 0.1f);

        flute.Melody(0, Tune, 0.9f);
        for (int bar = 0; bar < Chords.Count; bar++)
        {
            double at = bar * 4;
            var chord = Notes.Chord(Chords[bar], 3);
            pad.Chord(at, 4, Chords[bar], 4, 0.6f);
            bass.Note(at, 2.8, chord[0] - 12).Note(at + 3, 0.9, chord[0] - 12 + 7, 0.6f);
            // Broken chord in eighths: root, fifth, octave, third above, octave, fifth, third, fifth.
            int[] arpeggio = [chord[0], chord[2], chord[0] + 12, chord[1] + 12, chord[0] + 12, chord[2], chord[1] + 12, chord[2]];
            for (int e = 0; e < 8; e++) piano.Note(at + e * 0.5, 1.2, arpeggio[e], e == 0 ? 0.9f : 0.6f);
        }
        return song.Render();
    }
}
