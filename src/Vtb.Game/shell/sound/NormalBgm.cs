namespace Vtb.Game.Shell.Sound;

/// <summary>
/// The everyday theme: C major at 120 beats a minute, sixteen bars (32 s). Section A states the tune
/// over C–G–Am–F; section B climbs over F–G–Em–Am–Dm–G and lands on G to lead back into A.
/// </summary>
internal static class NormalBgm
{
    static readonly IReadOnlyList<string> Chords = ["C", "G", "Am", "F", "C", "G", "F", "G", "F", "G", "Em", "Am", "Dm", "G", "C", "G"];

    const string TuneA =
        "G4:.5 C5 E5:1 D5:.5 C5 E5:1 " + "D5:1.5 B4:.5 G4:2 " +
        "A4:.5 C5 E5:1 D5:.5 C5 E5:1 " + "F5:1.5 E5:.5 C5:2 " +
        "G5:1 E5:.5 G5 A5:1 G5 " + "F5:.5 E5 D5:1 B4 D5 " +
        "C5:.5 D5 E5:1 F5 A5 " + "G5:3 -:1";

    const string TuneB =
        "A5:1 G5:.5 F5 A5:1 C6 " + "B5:1 A5:.5 G5 D5:2 " +
        "G5:1 F5:.5 E5 B4:1 E5 " + "C5:.5 E5 A5:2 G5:1 " +
        "F5:1 E5:.5 D5 A4:1 D5 " + "G5:1 F5:.5 E5 D5:1 B4 " +
        "C5:1 E5 G5 C6 " + "B5:2 D5:1 G4";

    public static float[] Render()
    {
        var song = new Song(120, 4, Chords.Count, seed: 101);
        var lead = song.Add(new LeadSynth(), 0.42f, 0.25f);
        var echo = song.Add(new Bell(4), 0.12f, 0.4f);
        var stabs = song.Add(new Pluck(), 0.16f, 0.2f);
        var pad = song.Add(new Pad(0.3, 900), 0.2f, 0.35f);
        var bass = song.Add(new Bass(), 0.5f, 0.05f);
        var kick = song.Add(new Kick(), 0.55f, 0.02f);
        var snare = song.Add(new Snare(), 0.22f, 0.15f);
        var hat = song.Add(new HiHat(), 0.09f, 0.05f);
        var openHat = song.Add(new HiHat(12), 0.05f, 0.1f);

        double b = lead.Melody(0, TuneA);
        lead.Melody(b, TuneB);
        // In section B a bell doubles the tune an octave up, so the second half sounds brighter.
        echo.Melody(32, TuneB, 0.7f, transpose: 12);

        for (int bar = 0; bar < Chords.Count; bar++)
        {
            double at = bar * 4;
            var chord = Chords[bar];
            pad.Chord(at, 4, chord, 4, 0.8f);
            for (int off = 0; off < 4; off++) stabs.Chord(at + off + 0.5, 0.3, chord, 4, 0.7f);
            BassBar(bass, at, Notes.Chord(chord, 2)[0]);
            Drums(bar, at, kick, snare, hat, openHat);
        }
        return song.Render();
    }

    // Root, root, octave, root, fifth, octave: a bouncing line that walks with the chords.
    static void BassBar(Track bass, double at, int root)
    {
        bass.Note(at, 0.9, root).Note(at + 1, 0.45, root).Note(at + 1.5, 0.45, root + 12)
            .Note(at + 2, 0.9, root).Note(at + 3, 0.45, root + 7).Note(at + 3.5, 0.45, root + 12, 0.8f);
    }

    static void Drums(int bar, double at, Track kick, Track snare, Track hat, Track openHat)
    {
        bool sectionB = bar >= 8;
        kick.Note(at, 0.5, 36).Note(at + 2, 0.5, 36);
        if (sectionB) kick.Note(at + 1, 0.5, 36, 0.8f).Note(at + 3, 0.5, 36, 0.8f);
        else kick.Note(at + 2.5, 0.5, 36, 0.6f);
        snare.Note(at + 1, 0.5, 38).Note(at + 3, 0.5, 38);
        if (bar % 4 == 3) snare.Note(at + 3.5, 0.25, 38, 0.5f).Note(at + 3.75, 0.25, 38, 0.6f);
        for (int e = 0; e < 8; e++)
            if (e != 7) hat.Note(at + e * 0.5, 0.25, 42, e % 2 == 0 ? 1f : 0.6f);
        openHat.Note(at + 3.5, 0.5, 46);
    }
}
