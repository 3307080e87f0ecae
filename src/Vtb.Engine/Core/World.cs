using System.Collections;

namespace Vtb.Engine;

/// <summary>
/// The running game: the current scene, the objects kept across scene loads, the services of the platform
/// and the frame loop. One frame (<see cref="Tick"/>) runs: a pending scene load, the start hooks, the
/// per-frame updates, then the routines and delayed calls whose wait is over in the order they were
/// scheduled, then the animators, and last the destroys asked for during the frame.
/// </summary>
public sealed class World : IDisposable
{
    public const float CanvasWidth = 1280f;
    public const float CanvasHeight = 720f;

    readonly Dictionary<int, (string Name, Action<Scene> Build)> registered = [];
    readonly List<Behaviour> live = [];
    readonly List<Behaviour> frameBuffer = [];
    readonly List<Animator> animators = [];
    readonly List<Routine> routines = [];
    readonly List<DelayedCall> calls = [];
    readonly List<Node> destroyQueue = [];
    readonly Dictionary<Type, Behaviour> instances = [];
    readonly Platform platform;
    long order;
    SceneLoad? pendingLoad;
    long pendingFrame;
    bool inFrame;

    public World(Platform platform)
    {
        this.platform = platform;
        Browser = new Browser(platform.Launcher, platform.Log);
        Kept = new Node("kept") { Width = CanvasWidth, Height = CanvasHeight };
        Kept.SetWorld(this);
    }

    public GameTime Time { get; } = new();
    public IRandom Random => platform.Random;
    public IClock Clock => platform.Clock;
    public IDataFolder Data => platform.Data;
    public IDebugLog Log => platform.Log;
    public IAudioOutput Audio => platform.Audio;
    public Browser Browser { get; }
    public Keyboard Keys { get; } = new();

    /// <summary>A service the host registered (for example the cloud client), or null.</summary>
    public T? GetService<T>() where T : class =>
        platform.Services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service) where T : class => platform.Services[typeof(T)] = service;

    /// <summary>The scene now running, or null before the first load completes.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>The root of the objects kept across scene loads; drawn above the scene.</summary>
    public Node Kept { get; }

    /// <summary>When true, an exception in a controller is thrown out of <see cref="Tick"/> (tests want that).</summary>
    public bool RethrowErrors { get; set; }

    /// <summary>Raised for every button press that was taken, before its handlers (the click sound hooks here).</summary>
    public event Action<Button>? ButtonPressed;

    /// <summary>Raised after a new scene has replaced the old one.</summary>
    public event Action<Scene>? SceneLoaded;

    // ---- scenes ----

    public void RegisterScene(int index, string name, Action<Scene> build) => registered[index] = (name, build);

    public bool HasScene(int index) => registered.ContainsKey(index);

    /// <summary>
    /// Asks for scene <paramref name="index"/>. The current scene keeps running for the rest of this frame;
    /// the new one replaces it at the start of the next frame. A later request in the same frame wins.
    /// </summary>
    public SceneLoad LoadScene(int index)
    {
        if (!registered.ContainsKey(index))
            throw new ArgumentOutOfRangeException(nameof(index), $"No scene has build index {index}.");
        pendingLoad = new SceneLoad(index);
        pendingFrame = Time.FrameCount;
        return pendingLoad;
    }

    /// <summary>Loads a scene at once, outside the frame loop (the host's first scene, tests).</summary>
    public void LoadSceneNow(int index)
    {
        LoadScene(index);
        SwapScene();
    }

    void SwapScene()
    {
        var load = pendingLoad!;
        pendingLoad = null;
        if (Scene != null) DestroyNow(Scene.Root);
        var (name, build) = registered[load.Index];
        var scene = new Scene(load.Index, name);
        build(scene);
        Scene = scene;
        Attach(scene.Root, this);
        load.IsDone = true;
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Keeps a node alive across scene loads by moving it under <see cref="Kept"/>.</summary>
    public void DontDestroyOnLoad(Node node)
    {
        if (node.Parent == Kept) return;
        Kept.Add(node);
    }

    // ---- single instances ----
    // A persistent object (the player record, the account manager …) is one per world, not one per process,
    // so several worlds can run side by side (parallel tests, simulator games on threads).

    /// <summary>The live object holding the single-instance slot of <typeparamref name="T"/> in this world, or null.</summary>
    public T? Instance<T>() where T : Behaviour =>
        instances.TryGetValue(typeof(T), out var b) && !b.Node.IsDestroyed ? (T)b : null;

    /// <summary>
    /// Takes the slot of <typeparamref name="T"/> for <paramref name="candidate"/> unless another live object of
    /// this world holds it. False means the candidate is the duplicate (its caller removes it).
    /// </summary>
    public bool ClaimInstance<T>(T candidate) where T : Behaviour
    {
        var held = Instance<T>();
        if (held != null && held != candidate) return false;
        instances[typeof(T)] = candidate;
        return true;
    }

    /// <summary>Frees the slot of <typeparamref name="T"/> when <paramref name="holder"/> holds it (its destroy hook).</summary>
    public void ReleaseInstance<T>(T holder) where T : Behaviour
    {
        if (instances.TryGetValue(typeof(T), out var b) && b == holder) instances.Remove(typeof(T));
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="realSeconds"/> real time.</summary>
    public void Tick(float realSeconds)
    {
        inFrame = true;
        try
        {
            Time.Advance(realSeconds);
            if (pendingLoad != null && pendingFrame < Time.FrameCount) SwapScene();

            // Start hooks, before the first update of each behaviour.
            for (int i = 0; i < live.Count; i++)
            {
                var b = live[i];
                if (!b.Started && b.IsActiveAndEnabled && !b.Node.DestroyQueued)
                {
                    b.Started = true;
                    GuardHook(b, Hook.Start);
                }
            }

            frameBuffer.Clear();
            frameBuffer.AddRange(live);
            foreach (var b in frameBuffer)
                if (b.Started && b.IsActiveAndEnabled && !b.Node.DestroyQueued) GuardUpdate(b);

            RunDue();

            float dt = Time.DeltaTime;
            for (int i = 0; i < animators.Count; i++)
            {
                var a = animators[i];
                if (!a.Node.IsDestroyed && a.Enabled) GuardAdvance(a, a.RealTime ? Time.UnscaledDeltaTime : dt);
            }

            ApplyDestroys();
        }
        finally
        {
            inFrame = false;
        }
    }

    /// <summary>Resumes routines and fires delayed calls whose wait is over, in the order they were scheduled.</summary>
    void RunDue()
    {
        long frame = Time.FrameCount;
        int ri = 0, ci = 0;
        // Both lists are in schedule order; new entries go on the end and wait for a later frame.
        int rCount = routines.Count, cCount = calls.Count;
        while (ri < rCount || ci < cCount)
        {
            bool takeRoutine = ci >= cCount || (ri < rCount && routines[ri].Order < calls[ci].Order);
            if (takeRoutine)
            {
                var r = routines[ri++];
                if (!r.IsFinished && r.StartedFrame != frame) r.Step(this);
            }
            else
            {
                var c = calls[ci++];
                if (!c.Cancelled && Time.Time >= c.Due - 1e-9)
                {
                    c.Cancelled = true;
                    if (c.Owner == null || !c.Owner.Node.IsDestroyed) Guard(c.Owner, c.Action);
                }
            }
        }
        routines.RemoveAll(static r => r.IsFinished);
        calls.RemoveAll(static c => c.Cancelled);
    }

    internal Routine StartRoutine(Behaviour? owner, IEnumerator body)
    {
        var r = new Routine(owner, body, order++) { StartedFrame = Time.FrameCount };
        if (owner != null && !owner.Node.ActiveInHierarchy)
        {
            Log.Warning($"{owner.GetType().Name}: a routine cannot start while its object is hidden");
            r.Stop();
            return r;
        }
        routines.Add(r);
        r.Step(this);
        if (r.IsFinished) routines.Remove(r);
        return r;
    }

    /// <summary>Starts a routine that belongs to no object (it runs until it ends).</summary>
    public Routine StartRoutine(IEnumerator body) => StartRoutine(null, body);

    internal void StopRoutine(Routine r) => r.Stop();

    internal void StopRoutines(Behaviour owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void ScheduleCall(Behaviour? owner, string name, Action action, float seconds) =>
        calls.Add(new DelayedCall(owner, name, action, Time.Time + Math.Max(0f, seconds), order++));

    /// <summary>Calls an action after a number of game seconds (for code that is not a controller).</summary>
    public void Schedule(Action action, float seconds) => ScheduleCall(null, action.Method.Name, action, seconds);

    internal void CancelCalls(Behaviour owner, string? name)
    {
        foreach (var c in calls)
            if (c.Owner == owner && (name == null || c.Name == name)) c.Cancelled = true;
    }

    internal bool HasCalls(Behaviour owner, string name)
    {
        foreach (var c in calls)
            if (!c.Cancelled && c.Owner == owner && c.Name == name) return true;
        return false;
    }

    // ---- objects ----

    /// <summary>Destroys a node and everything under it after the current frame.</summary>
    public void Destroy(Node node)
    {
        if (node.IsDestroyed || node.DestroyQueued) return;
        node.DestroyQueued = true;
        destroyQueue.Add(node);
        if (!inFrame) ApplyDestroys();
    }

    void ApplyDestroys()
    {
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    void DestroyNow(Node node)
    {
        if (node.IsDestroyed) return;
        foreach (var c in node.Children.ToArray()) DestroyNow(c);
        foreach (var b in node.Behaviours)
        {
            if (b.EnabledCalled)
            {
                b.EnabledCalled = false;
                GuardHook(b, Hook.OnDisable);
            }
            if (b.Awoken) GuardHook(b, Hook.OnDestroy);
            StopRoutines(b);
            foreach (var c in calls)
                if (c.Owner == b) c.Cancelled = true;
            live.Remove(b);
            if (b is Animator a) animators.Remove(a);
        }
        node.MarkDestroyed();
        node.Parent?.RemoveChild(node);
        node.SetWorld(null);
    }

    internal void Attach(Node node, World world)
    {
        AttachTree(node, world);
        // Wake after the whole subtree is in the world, so awake hooks can find their children.
        if (node.ActiveInHierarchy) Activate(node);
    }

    void AttachTree(Node node, World world)
    {
        node.SetWorld(world);
        foreach (var b in node.Behaviours) Register(b);
        foreach (var c in node.Children) AttachTree(c, world);
    }

    internal void BehaviourAdded(Behaviour b)
    {
        Register(b);
        if (b.Node.ActiveInHierarchy) Wake(b);
    }

    void Register(Behaviour b)
    {
        if (live.Contains(b)) return;
        live.Add(b);
        if (b is Animator a) animators.Add(a);
    }

    internal void Activate(Node node)
    {
        if (!node.ActiveInHierarchy || node.World != this) return;
        // Copies: a hook may add behaviours, or move its own node elsewhere (to the kept objects), which must
        // not skip a sibling. The copies are reused, so showing a pooled widget again allocates nothing.
        var behaviours = Borrow(node.Behaviours);
        for (int i = 0; i < behaviours.Count; i++) Wake(behaviours[i]);
        Return(behaviours);
        var children = Borrow(node.Children);
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.ActiveSelf && c.Parent == node) Activate(c);
        }
        Return(children);
    }

    readonly Stack<List<Behaviour>> spareBehaviourLists = new();
    readonly Stack<List<Node>> spareNodeLists = new();

    List<Behaviour> Borrow(IReadOnlyList<Behaviour> items)
    {
        var list = spareBehaviourLists.Count > 0 ? spareBehaviourLists.Pop() : [];
        for (int i = 0; i < items.Count; i++) list.Add(items[i]);
        return list;
    }

    List<Node> Borrow(IReadOnlyList<Node> items)
    {
        var list = spareNodeLists.Count > 0 ? spareNodeLists.Pop() : [];
        for (int i = 0; i < items.Count; i++) list.Add(items[i]);
        return list;
    }

    void Return(List<Behaviour> list)
    {
        list.Clear();
        spareBehaviourLists.Push(list);
    }

    void Return(List<Node> list)
    {
        list.Clear();
        spareNodeLists.Push(list);
    }

    void Wake(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            GuardHook(b, Hook.Awake);
        }
        if (!b.EnabledCalled && b.Node.ActiveInHierarchy && !b.Node.IsDestroyed)
        {
            b.EnabledCalled = true;
            GuardHook(b, Hook.OnEnable);
        }
    }

    internal void Deactivate(Node node)
    {
        var behaviours = node.Behaviours;
        for (int i = 0; i < behaviours.Count; i++) // not foreach: the interface's enumerator is boxed
        {
            var b = behaviours[i];
            if (b.EnabledCalled)
            {
                b.EnabledCalled = false;
                GuardHook(b, Hook.OnDisable);
            }
            // A hidden object's routines stop, as they would on any engine of this kind.
            StopRoutines(b);
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Deactivate(children[i]);
    }

    /// <summary>The first shown, enabled behaviour of type T in the running scene or the kept objects.</summary>
    public T? FindObjectOfType<T>(bool includeHidden = false) where T : class
    {
        foreach (var b in live)
            if (b is T t && !b.Node.IsDestroyed && !b.Node.DestroyQueued && (includeHidden || b.IsActiveAndEnabled)) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeHidden = false) where T : class
    {
        var found = new List<T>();
        foreach (var b in live)
            if (b is T t && !b.Node.IsDestroyed && !b.Node.DestroyQueued && (includeHidden || b.IsActiveAndEnabled)) found.Add(t);
        return found;
    }

    /// <summary>The first shown node with the tag, in the running scene or the kept objects.</summary>
    public Node? FindWithTag(string tag)
    {
        foreach (var root in Roots())
            foreach (var n in root.Descendants())
                if (n.Tag == tag && n.ActiveInHierarchy && !n.DestroyQueued) return n;
        return null;
    }

    /// <summary>The first node with the name, in the running scene or the kept objects (hidden ones too).</summary>
    public T? FindNode<T>(string name) where T : Node
    {
        foreach (var root in Roots())
        {
            var f = root.Find<T>(name);
            if (f != null && !f.DestroyQueued) return f;
        }
        return null;
    }

    public IEnumerable<Node> Roots()
    {
        if (Scene != null) yield return Scene.Root;
        yield return Kept;
    }

    /// <summary>
    /// Esc: closes the topmost shown closable node (drawn last, kept objects above the scene); when there is
    /// none, raises <see cref="EscapeUnhandled"/> (the settings panel opens on it). Returns what it closed.
    /// </summary>
    public Node? HandleEscape()
    {
        Node? top = null;
        foreach (var root in Roots()) top = TopmostClosable(root) ?? top;
        if (top != null) top.RequestClose();
        else EscapeUnhandled?.Invoke();
        return top;
    }

    public event Action? EscapeUnhandled;

    static Node? TopmostClosable(Node node)
    {
        if (!node.ActiveSelf || node.DestroyQueued) return null;
        for (int i = node.Children.Count - 1; i >= 0; i--)
        {
            var found = TopmostClosable(node.Children[i]);
            if (found != null) return found;
        }
        return node.Closable ? node : null;
    }

    /// <summary>
    /// The dialog drawn on top, or null: a shown closable panel that blocks input (its dimmed overlay covers what
    /// lies under it). While one is open it takes every key and press.
    /// </summary>
    public Node? TopmostDialog()
    {
        Node? top = null;
        if (Scene != null) top = LastDialog(Scene.Root);
        return LastDialog(Kept) ?? top;
    }

    static Node? LastDialog(Node node)
    {
        if (!node.ActiveSelf || node.DestroyQueued) return null;
        for (int i = node.Children.Count - 1; i >= 0; i--)
        {
            var found = LastDialog(node.Children[i]);
            if (found != null) return found;
        }
        return node is Panel { BlocksInput: true, Closable: true } ? node : null;
    }

    /// <summary>
    /// True when a dialog is open and the node is neither in it nor drawn over it: a key or press meant for that
    /// node must not reach it (a key that answers the question under the settings, say).
    /// </summary>
    public bool IsBehindDialog(Node node)
    {
        var dialog = TopmostDialog();
        return dialog != null && !DrawnOver(node, dialog);
    }

    /// <summary>Whether the node is the dialog, inside it, or comes after it in drawing order.</summary>
    bool DrawnOver(Node node, Node dialog)
    {
        for (var d = dialog; d.Parent is { } parent; d = d.Parent)
        {
            var branch = node;
            while (branch.Parent != null && branch.Parent != parent) branch = branch.Parent;
            if (branch.Parent != parent) continue;
            if (branch == d) return true;
            return IndexIn(parent, branch) > IndexIn(parent, d);
        }
        // No common parent: the kept objects are drawn above the scene.
        return dialog != Kept && !IsUnder(dialog, Kept) && IsUnder(node, Kept);
    }

    static int IndexIn(Node parent, Node child)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] == child) return i;
        return -1;
    }

    static bool IsUnder(Node node, Node root)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == root) return true;
        return false;
    }

    internal void PlayClickFeedback(Button button) => ButtonPressed?.Invoke(button);

    internal void ReportError(Behaviour? owner, Exception ex) => ReportError(owner?.GetType().Name ?? "routine", ex);

    /// <summary>Logs an exception a controller let out (with its stack), tells <see cref="ErrorReported"/>, and lets play go on.</summary>
    public void ReportError(string who, Exception ex)
    {
        Log.Error($"{who}: {ex.Message}", ex);
        if (RethrowErrors) throw new ControllerException($"{who} failed: {ex.Message}", ex);
        try
        {
            ErrorReported?.Invoke(who, ex);
        }
        catch (Exception inner)
        {
            Log.Error("ErrorReported: " + inner.Message, inner);
        }
    }

    /// <summary>Raised after a controller's exception was logged (the game shows the player a short message).</summary>
    public event Action<string, Exception>? ErrorReported;

    /// <summary>Runs a call from outside the frame (a widget press from the host) under the frame's guard.</summary>
    public void RunGuarded(string who, Action action)
    {
        try
        {
            action();
        }
        catch (ControllerException)
        {
            throw; // already reported
        }
        catch (Exception ex)
        {
            ReportError(who, ex);
        }
    }

    void Guard(Behaviour? owner, Action action)
    {
        try
        {
            action();
        }
        catch (ControllerException)
        {
            throw; // already reported
        }
        catch (Exception ex)
        {
            ReportError(owner, ex);
        }
    }

    enum Hook { Awake, OnEnable, Start, Update, OnDisable, OnDestroy }

    // The hooks go without a delegate, so a frame that updates, shows or hides objects allocates nothing.
    void GuardUpdate(Behaviour b) => GuardHook(b, Hook.Update);

    void GuardHook(Behaviour b, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: b.RunAwake(); break;
                case Hook.OnEnable: b.RunOnEnable(); break;
                case Hook.Start: b.RunStart(); break;
                case Hook.Update: b.RunUpdate(); break;
                case Hook.OnDisable: b.RunOnDisable(); break;
                case Hook.OnDestroy: b.RunOnDestroy(); break;
            }
        }
        catch (ControllerException)
        {
            throw; // already reported
        }
        catch (Exception ex)
        {
            ReportError(b, ex);
        }
    }

    void GuardAdvance(Animator a, float dt)
    {
        try
        {
            a.Advance(dt);
        }
        catch (ControllerException)
        {
            throw;
        }
        catch (Exception ex)
        {
            ReportError(a, ex);
        }
    }

    public void Dispose()
    {
        if (Scene != null) DestroyNow(Scene.Root);
        DestroyNow(Kept);
        Scene = null;
    }
}

/// <summary>A controller's exception, thrown out of the frame only when <see cref="World.RethrowErrors"/> is set.</summary>
public sealed class ControllerException(string message, Exception inner) : Exception(message, inner);
