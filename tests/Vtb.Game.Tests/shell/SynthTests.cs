/*
 * Checks the sound code at three levels: names turned into MIDI numbers, a song rendered to a
 * loop, and one synth voice written into a buffer at a given sample.
 */
using Vtb.Game.Shell.Sound;

namespace Vtb.Game.Tests.Shell;

public sealed class SynthTests
{
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#5", 78)]
    [InlineData("Bb3", 58)]
    [InlineData("C-1", 0)]
    public void Note_names_give_midi_numbers(string name, int midi) => Assert.Equal(midi, Notes.Midi(name));

    [Theory]
    [InlineData("Am", 3, new[] { 57, 60, 64 })]
    [InlineData("F#m", 4, new[] { 66, 69, 73 })]
    [InlineData("G7", 2, new[] { 43, 47, 50, 53 })]
    public void Chord_symbols_spell_their_notes(string symbol, int octave, int[] notes) =>
        Assert.Equal(notes, Notes.Chord(symbol, octave));

    [Fact]
    public void A_note_ringing_past_the_end_of_a_loop_is_heard_at_its_start()
    {
        // One bar of 4/4 at 120 beats a minute, the only note held to the bar line: its release must wrap.
        var song = new Song(120, 4, 1, seed: 1);
        song.Add(new Pad(), 1f).Note(3, 1, "A4");

        var loop = song.Render();

        // One bar is 4 beats of 60 / 120 s, so 2 s of samples; the release must not lengthen the
        // loop.
        Assert.Equal(2 * SoundBank.SampleRate, loop.Length);
        Assert.True(Spectrum.Rms(loop[..4410]) > 0.05, "the release should sound in the first 0.1 s");
    }

    [Fact]
    public void Notes_start_and_stop_without_a_click()
    {
        var buffer = new float[SoundBank.SampleRate];
        new LeadSynth().Play(buffer, 100, Notes.Hz("A5"), 0.2, 1f, new Noise(1));

        // The note starts at sample 100, so the sample before it must stay untouched.
        Assert.Equal(0f, buffer[99]);
        Assert.True(Math.Abs(buffer[100]) < 0.01f && Math.Abs(buffer[101]) < 0.01f, "attack starts from silence");
        // A voice fills its 0.2 s hold plus its Tail, counted from the same start offset of 100.
        int end = 100 + (int)((0.2 + new LeadSynth().Tail) * SoundBank.SampleRate);
        Assert.True(Math.Abs(buffer[end - 1]) < 0.01f, "release ends in silence");
        Assert.Equal(0f, buffer[end + 1]);
    }
}
