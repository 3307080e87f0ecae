using System.Collections;
using Vtb.Engine;

namespace Vtb.Engine.Tests;

/// <summary>A behaviour that writes what happens to it into a shared journal.</summary>
sealed class Probe : Behaviour
{
    public List<string> Journal { get; set; } = [];
    public string Id { get; set; } = "p";

    protected override void Awake() => Journal.Add(Id + ":awake");
    protected override void OnEnable() => Journal.Add(Id + ":enable");
    protected override void Start() => Journal.Add(Id + ":start");
    protected override void Update() => Journal.Add(Id + ":update");
    protected override void OnDisable() => Journal.Add(Id + ":disable");
    protected override void OnDestroy() => Journal.Add(Id + ":destroy");

    public void Ping() => Journal.Add(Id + ":ping@" + World.Time.FrameCount);

    public IEnumerator WaitThenMark(float seconds, string mark)
    {
        yield return new WaitForSeconds(seconds);
        Journal.Add(mark);
    }
}

/// <summary>The kept-object pattern: the first one in a world takes the slot, a later one runs its creation step and goes.</summary>
sealed class Keeper : Behaviour
{
    public int AwakeCount;

    protected override void Awake()
    {
        AwakeCount++;
        if (World.ClaimInstance(this)) World.DontDestroyOnLoad(Node);
        else Destroy(Node);
    }

    protected override void OnDestroy() => World.ReleaseInstance(this);
}
