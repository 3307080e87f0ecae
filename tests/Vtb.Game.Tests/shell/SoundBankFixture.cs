using Vtb.Game.Shell.Sound;

namespace Vtb.Game.Tests.Shell;

/// <summary>One bank for the whole class: the music takes a moment to render, and the bank keeps it.</summary>
public sealed class SoundBankFixture
{
    public SoundBank Bank { get; } = new();

    public static TheoryData<string> EffectKeys() => [.. SoundBank.Keys.Where(k => !SoundBank.IsMusic(k))];
    public static TheoryData<string> MusicKeys() => [.. SoundBank.Keys.Where(SoundBank.IsMusic)];
}
