using Vtb.Engine;

namespace Vtb.Game.Skills;

/// <summary>The widgets of the draw screen its controller drives; <see cref="DrawPanel"/> builds them and hands them over.</summary>
public sealed record SkillDrawView
{
    /// <summary>The screen itself.</summary>
    public required Node DrawPanel { get; init; }
    public required DrawMachine Machine { get; init; }
    public required Animator MachineAnim { get; init; }
    public required Text Points { get; init; }
    public required Text Funds { get; init; }
    public required Button SingleButton { get; init; }
    public required Button TenButton { get; init; }
    public required Button FundsSingleButton { get; init; }
    public required Button FundsTenButton { get; init; }
    /// <summary>The refusal note under the buttons.</summary>
    public required Text Notice { get; init; }
    /// <summary>The names won, on the result panel.</summary>
    public required Text Result { get; init; }
    public required Panel HistoryDialog { get; init; }
    public required ScrollArea HistoryList { get; init; }
    public required Text HistoryEmpty { get; init; }
}
