using System.Collections;
using System.Reflection;

namespace Vtb.Engine;

/// <summary>
/// A controller attached to a scene object. The life hooks run in this order: <see cref="Awake"/> when the
/// object first becomes live and shown, <see cref="OnEnable"/> each time it is shown, <see cref="Start"/>
/// before its first update, <see cref="Update"/> every frame while shown, <see cref="OnDisable"/> when hidden
/// and <see cref="OnDestroy"/> when destroyed (after the frame that asked for it).
/// </summary>
public abstract class Behaviour
{
    Node? node;

    public Node Node
    {
        get => node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");
        internal set => node = value;
    }

    public World World => Node.World ?? throw new InvalidOperationException($"{GetType().Name} is not in a world.");

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }

    /// <summary>A disabled behaviour gets no updates; its routines go on (they stop when the object is hidden).</summary>
    public bool Enabled { get; set; } = true;

    public bool IsActiveAndEnabled => Enabled && node != null && node.World != null && node.ActiveInHierarchy && !node.IsDestroyed;

    // Shortcuts to what every controller uses.
    public GameTime Time => World.Time;
    public IRandom Random => World.Random;
    public IDebugLog Log => World.Log;

    // Controllers override these as `protected override`; the world calls them through the Run* doors below.
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();

    /// <summary>Starts a routine; its first step runs now, before this call returns.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.StartRoutine(this, routine);

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) World.StopRoutine(routine);
    }

    public void StopAllCoroutines() => World.StopRoutines(this);

    /// <summary>Calls the named parameterless operation of this controller after a number of game seconds.</summary>
    public void Invoke(string methodName, float seconds)
    {
        var method = FindOperation(methodName);
        World.ScheduleCall(this, methodName, () => method.Invoke(this, null), seconds);
    }

    public void Invoke(Action action, float seconds) =>
        World.ScheduleCall(this, action.Method.Name, action, seconds);

    public void CancelInvoke(string methodName) => World.CancelCalls(this, methodName);
    public void CancelInvoke() => World.CancelCalls(this, null);
    public bool IsInvoking(string methodName) => World.HasCalls(this, methodName);

    /// <summary>Destroys a node after the current frame.</summary>
    public void Destroy(Node target) => World.Destroy(target);

    public T? FindObjectOfType<T>() where T : class => World.FindObjectOfType<T>();

    MethodInfo FindOperation(string name)
    {
        var method = GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            Type.EmptyTypes);
        return method ?? throw new MissingMethodException(GetType().Name, name);
    }
}
