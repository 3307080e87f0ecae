namespace Vtb.Game.Shell.Sound;

/// <summary>Note names ("C4", "F#5", "Bb3"; middle C is C4 = MIDI 60), pitches and chord spellings.</summary>
internal static class Notes
{
    static readonly IReadOnlyList<int> Steps = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G above C

    public static int Midi(string name)
    {
        int step = Steps[char.ToUpperInvariant(name[0]) - 'A'];
        int i = 1;
        for (; i < name.Length && (name[i] == '#' || name[i] == 'b'); i++) step += name[i] == '#' ? 1 : -1;
        int octave = int.Parse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + step;
    }

    public static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static double Hz(string name) => Hz(Midi(name));

    /// <summary>
    /// The notes of a chord symbol ("C", "Am", "F#m", "E7", "Dm7", "Gsus4") with its root in the given octave.
    /// </summary>
    public static int[] Chord(string symbol, int octave)
    {
        int split = symbol.Length > 1 && (symbol[1] == '#' || symbol[1] == 'b') ? 2 : 1;
        int root = Midi(symbol[..split] + octave);
        int[] shape = symbol[split..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "sus4" => [0, 5, 7],
            "add9" => [0, 4, 7, 14],
            var other => throw new ArgumentException($"Unknown chord '{symbol}' ({other})."),
        };
        return shape.Select(s => root + s).ToArray();
    }
}
