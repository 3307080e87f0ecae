namespace Vtb.Engine;

public enum Ease { Linear, Smooth, OutBack, OutQuad, InQuad }

/// <summary>One tween of a state: it runs over the state's length (or its own) on a target node.</summary>
public sealed class Tween
{
    public enum Kinds { Move, Fade, Scale, Show, Hide }

    public Kinds Kind { get; init; }
    public Node? Target { get; init; }
    public float FromX { get; init; }
    public float FromY { get; init; }
    public float ToX { get; init; }
    public float ToY { get; init; }
    public float Delay { get; init; }
    /// <summary>Seconds; 0 takes the state's length.</summary>
    public float Duration { get; init; }
    public Ease Ease { get; init; } = Ease.Smooth;
}

/// <summary>A named state of an animator: tweens, timed events, and what follows when it ends.</summary>
public sealed class AnimState
{
    internal readonly List<Tween> tweens = [];
    internal readonly List<(float Time, Action Action)> events = [];

    internal AnimState(Animator owner, string name, float length)
    {
        Owner = owner;
        Name = name;
        Length = length;
    }

    internal Animator Owner { get; }
    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; private set; }
    public string? Next { get; private set; }

    Node T(Node? target) => target ?? Owner.Node;

    public AnimState Move(float fromX, float fromY, float toX, float toY, Node? target = null, float delay = 0, float duration = 0, Ease ease = Ease.Smooth)
    {
        tweens.Add(new Tween { Kind = Tween.Kinds.Move, Target = T(target), FromX = fromX, FromY = fromY, ToX = toX, ToY = toY, Delay = delay, Duration = duration, Ease = ease });
        return this;
    }

    public AnimState Fade(float from, float to, Node? target = null, float delay = 0, float duration = 0, Ease ease = Ease.Smooth)
    {
        tweens.Add(new Tween { Kind = Tween.Kinds.Fade, Target = T(target), FromX = from, ToX = to, Delay = delay, Duration = duration, Ease = ease });
        return this;
    }

    public AnimState ScaleTo(float from, float to, Node? target = null, float delay = 0, float duration = 0, Ease ease = Ease.Smooth)
    {
        tweens.Add(new Tween { Kind = Tween.Kinds.Scale, Target = T(target), FromX = from, ToX = to, Delay = delay, Duration = duration, Ease = ease });
        return this;
    }

    /// <summary>Shows the target when the state begins (after the delay).</summary>
    public AnimState Show(Node? target = null, float delay = 0)
    {
        tweens.Add(new Tween { Kind = Tween.Kinds.Show, Target = T(target), Delay = delay });
        return this;
    }

    /// <summary>Hides the target when the state ends (or after the delay, if given).</summary>
    public AnimState Hide(Node? target = null, float delay = -1)
    {
        tweens.Add(new Tween { Kind = Tween.Kinds.Hide, Target = T(target), Delay = delay });
        return this;
    }

    /// <summary>Calls an operation when the state has run for the given seconds (an animation event).</summary>
    public AnimState Event(float time, Action action)
    {
        events.Add((time, action));
        return this;
    }

    /// <summary>Goes to another state when this one has run its length.</summary>
    public AnimState Then(string next)
    {
        Next = next;
        return this;
    }

    public AnimState Looping()
    {
        Loop = true;
        return this;
    }
}

/// <summary>
/// A small state machine of tweens on a node: named states, triggers (kept until a transition uses them)
/// and booleans. It runs on game time, also while its node is hidden, so a "show" state can reveal it.
/// </summary>
public sealed class Animator : Behaviour
{
    readonly Dictionary<string, AnimState> states = [];
    readonly List<(string? From, string Trigger, string To)> triggerTransitions = [];
    readonly List<(string? From, string Bool, bool Value, string To)> boolTransitions = [];
    readonly HashSet<string> triggers = [];
    readonly Dictionary<string, bool> bools = [];
    AnimState? current;
    float stateTime;
    int nextEvent;
    readonly HashSet<int> fired = [];

    public string CurrentState => current?.Name ?? "";

    /// <summary>
    /// Runs on real seconds: on while the game's time is paused or sped up (a screen transition must finish
    /// under a dialog that pauses the game, not stay half-drawn behind it).
    /// </summary>
    public bool RealTime { get; set; }
    /// <summary>Time in the current state divided by its length (above 1 once it has run through).</summary>
    public float NormalizedTime => current == null || current.Length <= 0 ? 1f : stateTime / current.Length;

    public AnimState State(string name, float length = 0)
    {
        var s = new AnimState(this, name, length);
        states[name] = s;
        if (current == null) Enter(s);
        return s;
    }

    /// <summary>The trigger moves from <paramref name="from"/> (any state when null) to <paramref name="to"/>.</summary>
    public Animator OnTrigger(string trigger, string to, string? from = null)
    {
        triggerTransitions.Add((from, trigger, to));
        return this;
    }

    public Animator OnBool(string name, bool value, string to, string? from = null)
    {
        boolTransitions.Add((from, name, value, to));
        return this;
    }

    /// <summary>A trigger no transition names (a misspelt one, say) is logged as a warning and still kept.</summary>
    public void SetTrigger(string name)
    {
        if (!NamesTrigger(name)) WarnUnknown("trigger", name);
        triggers.Add(name);
        Evaluate();
    }

    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public void SetBool(string name, bool value)
    {
        if (!NamesBool(name)) WarnUnknown("bool", name);
        bools[name] = value;
        Evaluate();
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    // Plain loops: a stream sets triggers every frame and must not allocate for it.
    bool NamesTrigger(string name)
    {
        foreach (var t in triggerTransitions) if (t.Trigger == name) return true;
        return false;
    }

    bool NamesBool(string name)
    {
        foreach (var b in boolTransitions) if (b.Bool == name) return true;
        return false;
    }

    void WarnUnknown(string kind, string name) =>
        Node.World?.Log.Warning($"Animator on '{Node.Name}': no transition takes the {kind} '{name}'");

    public bool IsInState(string name) => current?.Name == name;

    /// <summary>Jumps to a state at once (as a scene sets an animator's starting state).</summary>
    public void Play(string name)
    {
        if (states.TryGetValue(name, out var s)) Enter(s);
    }

    void Enter(AnimState s)
    {
        current = s;
        stateTime = 0;
        nextEvent = 0;
        fired.Clear();
        Apply(0f, starting: true);
    }

    void Evaluate()
    {
        if (current == null) return;
        foreach (var (from, trigger, to) in triggerTransitions)
        {
            if ((from == null || from == current.Name) && triggers.Contains(trigger) && states.TryGetValue(to, out var s))
            {
                triggers.Remove(trigger);
                Enter(s);
                return;
            }
        }
        foreach (var (from, name, value, to) in boolTransitions)
        {
            if ((from == null || from == current.Name) && current.Name != to && GetBool(name) == value && states.TryGetValue(to, out var s))
            {
                Enter(s);
                return;
            }
        }
    }

    /// <summary>Advances by game seconds; the world calls it every frame.</summary>
    internal void Advance(float dt)
    {
        if (current == null) return;
        var s = current;
        stateTime += dt;
        Apply(stateTime, starting: false);
        if (current != s) return; // an event changed the state
        if (s.Length > 0 && stateTime >= s.Length)
        {
            if (s.Loop)
            {
                stateTime %= s.Length;
                nextEvent = 0;
                fired.Clear();
            }
            else if (s.Next != null && states.TryGetValue(s.Next, out var next))
            {
                Enter(next);
                return;
            }
        }
        Evaluate();
    }

    void Apply(float t, bool starting)
    {
        var s = current!;
        for (int i = 0; i < s.tweens.Count; i++)
        {
            var tw = s.tweens[i];
            var target = tw.Target!;
            if (tw.Kind is Tween.Kinds.Show or Tween.Kinds.Hide)
            {
                // Each show or hide happens once per entry into the state.
                float at = tw.Kind == Tween.Kinds.Show ? tw.Delay : (tw.Delay >= 0 ? tw.Delay : s.Length);
                if (t >= at && fired.Add(i)) target.SetActive(tw.Kind == Tween.Kinds.Show);
                continue;
            }
            float len = tw.Duration > 0 ? tw.Duration : s.Length;
            float local = t - tw.Delay;
            float p = len <= 0 ? (local >= 0 ? 1f : 0f) : Math.Clamp(local / len, 0f, 1f);
            float e = Eased(tw.Ease, p);
            switch (tw.Kind)
            {
                case Tween.Kinds.Move:
                    target.OffsetX = tw.FromX + (tw.ToX - tw.FromX) * e;
                    target.OffsetY = tw.FromY + (tw.ToY - tw.FromY) * e;
                    break;
                case Tween.Kinds.Fade:
                    target.Alpha = tw.FromX + (tw.ToX - tw.FromX) * e;
                    break;
                case Tween.Kinds.Scale:
                    target.Scale = tw.FromX + (tw.ToX - tw.FromX) * e;
                    break;
            }
        }
        while (nextEvent < s.events.Count)
        {
            var (time, action) = s.events[nextEvent];
            if (t < time) break;
            nextEvent++;
            action();
            if (current != s) return;
        }
    }

    static float Eased(Ease ease, float p) => ease switch
    {
        Ease.Linear => p,
        Ease.Smooth => p * p * (3 - 2 * p),
        Ease.OutQuad => 1 - (1 - p) * (1 - p),
        Ease.InQuad => p * p,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(p - 1, 3) + 1.70158f * MathF.Pow(p - 1, 2),
        _ => p,
    };
}
