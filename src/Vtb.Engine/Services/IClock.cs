namespace Vtb.Engine;

/// <summary>Local date and time of the player's machine.</summary>
public interface IClock
{
    DateTime Now { get; }
}

/// <summary>A clock that moves only when told to; tests and replays use it.</summary>
public sealed class ManualClock(DateTime start) : IClock
{
    public DateTime Now { get; set; } = start;
    public void Advance(TimeSpan by) => Now += by;
}
