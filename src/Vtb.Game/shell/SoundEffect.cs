namespace Vtb.Game.Shell;

/// <summary>
/// The short effects of the game. The values are the clip numbers of the sound bank ("sfx/0" … "sfx/8"),
/// so they must not be renumbered.
/// </summary>
public enum SoundEffect
{
    /// <summary>An edit starts, or an upload moves to its next step.</summary>
    Edit = 0,
    /// <summary>A reward is collected.</summary>
    Reward = 1,
    /// <summary>A counter of an uploading video is shown; the last sound of a skill draw.</summary>
    Counter = 2,
    /// <summary>A viewer comment bubble of an uploaded video.</summary>
    Comment = 3,
    /// <summary>A training payout or a timed attribute gain.</summary>
    StatGain = 4,
    /// <summary>A stream or restyle transition.</summary>
    Transition = 5,
    /// <summary>A super chat arrives.</summary>
    SuperChat = 6,
    /// <summary>A stream question is posed or answered.</summary>
    Question = 7,
    /// <summary>A skill draw tick, an avatar part button, a growth line of the tally.</summary>
    Tick = 8,
}
