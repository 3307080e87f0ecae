using Vtb.Engine;

namespace Vtb.Game.Avatar;

/// <summary>The widgets of the creation screen its controller drives; <see cref="CreationScene"/> builds them and hands them over.</summary>
public sealed record CreationScreenView
{
    public required AvatarEditor Avatar { get; init; }
    public required Button PartsTab { get; init; }
    public required Button ColoursTab { get; init; }
    public required Node PartsPage { get; init; }
    public required Node ColoursPage { get; init; }
    /// <summary>The "n / count" counter of each part on the part page.</summary>
    public required IReadOnlyList<(AvatarPart Part, Text Value)> PartValues { get; init; }
    public required IReadOnlyList<(ColourChannel Style, Slider Slider)> Sliders { get; init; }
    /// <summary>Preview swatch per colour: 0 clothes, 2 left eye, 3 right eye, 4 hair.</summary>
    public required IReadOnlyDictionary<int, Panel> Swatches { get; init; }
    public required TextInput NameField { get; init; }
    /// <summary>The name field's control; the create button follows the name the screen opens with.</summary>
    public required AvatarControl NameControl { get; init; }
    public required Text NameHint { get; init; }
    public required Panel Message { get; init; }
    public required Text MessageText { get; init; }
    public required Button HideButton { get; init; }
    public required CreationHelper Helper { get; init; }
}
