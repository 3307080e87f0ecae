using System.Collections;

namespace Vtb.Engine;

/// <summary>Something a routine can yield to wait on. Yielding <c>null</c> waits one frame.</summary>
public abstract class Wait
{
    /// <summary>Called once when the routine yields this wait.</summary>
    internal virtual void Begin(World world) { }

    /// <summary>True when the routine may resume in this frame.</summary>
    internal abstract bool IsOver(World world);
}

/// <summary>Waits a number of game seconds (real seconds × time scale).</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    double due;
    public float Seconds { get; } = seconds;
    internal override void Begin(World world) => due = world.Time.Time + Seconds;
    internal override bool IsOver(World world) => world.Time.Time >= due - 1e-9;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : Wait
{
    double due;
    public float Seconds { get; } = seconds;
    internal override void Begin(World world) => due = world.Time.UnscaledTime + Seconds;
    internal override bool IsOver(World world) => world.Time.UnscaledTime >= due - 1e-9;
}

/// <summary>Waits until the condition holds; it is tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override bool IsOver(World world) => condition();
}

/// <summary>Waits while the condition holds; it is tested once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    internal override bool IsOver(World world) => !condition();
}

/// <summary>
/// A running routine: a C# iterator that yields waits. Yielding another iterator or a <see cref="Routine"/>
/// waits for it to finish.
/// </summary>
public sealed class Routine : Wait
{
    readonly Stack<IEnumerator> stack = new();
    object? current;
    bool started;

    internal Routine(Behaviour? owner, IEnumerator body, long order)
    {
        Owner = owner;
        Order = order;
        stack.Push(body);
    }

    public Behaviour? Owner { get; }
    internal long Order { get; }
    internal long StartedFrame { get; set; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsFinished { get; private set; }

    internal void Stop()
    {
        IsFinished = true;
        stack.Clear();
        current = null;
    }

    internal override bool IsOver(World world) => IsFinished;

    /// <summary>Runs the routine until its next wait; false when it has finished.</summary>
    internal bool Step(World world)
    {
        if (IsFinished) return false;
        if (started && !IsCurrentWaitOver(world)) return true;
        started = true;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (ControllerException)
            {
                Stop();
                throw; // already reported
            }
            catch (Exception ex)
            {
                Stop();
                world.ReportError(Owner, ex);
                return false;
            }
            if (IsFinished) return false; // stopped from inside its own step
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Wait wait:
                    current = wait;
                    wait.Begin(world);
                    return true;
                default:
                    current = null; // one frame
                    return true;
            }
        }
        IsFinished = true;
        return false;
    }

    bool IsCurrentWaitOver(World world) => current is not Wait w || w.IsOver(world);
}

/// <summary>A delayed call of an operation after a number of game seconds.</summary>
internal sealed class DelayedCall(Behaviour? owner, string name, Action action, double due, long order)
{
    public Behaviour? Owner { get; } = owner;
    public string Name { get; } = name;
    public Action Action { get; } = action;
    public double Due { get; } = due;
    public long Order { get; } = order;
    public bool Cancelled { get; set; }
}
