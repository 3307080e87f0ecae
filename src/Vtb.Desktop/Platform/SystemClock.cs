namespace Vtb.Desktop.Platform;

/// <summary>The machine's local clock (the desktop host is the one place allowed to read it).</summary>
public sealed class SystemClock : Vtb.Engine.IClock
{
    public DateTime Now => DateTime.Now;
}
