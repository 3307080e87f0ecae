using Vtb.Engine;

namespace Vtb.Game.Shell.Ui;

/// <summary>
/// Shows <see cref="Target"/> exactly while <see cref="When"/> holds, checked every frame. Sits on a node that
/// stays shown (the target's parent), so it keeps watching while the target is hidden.
/// </summary>
public sealed class ShownWhile : Behaviour
{
    public required Node Target { get; init; }
    public required Func<bool> When { get; init; }

    protected override void Start() => Follow();

    protected override void Update() => Follow();

    void Follow()
    {
        bool shown = When();
        if (Target.ActiveSelf != shown) Target.SetActive(shown);
    }
}
