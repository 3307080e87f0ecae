using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell;

namespace Vtb.Game.Avatar;

/// <summary>The widgets of the name field's control, handed over by the scene builder.</summary>
public sealed record NameFieldView
{
    public required TextInput Field { get; init; }
    public required Button CanCreateButton { get; init; }
    public required Text ConfirmTextField { get; init; }
    public required Node ConfirmPanel { get; init; }
    /// <summary>The accept button of the confirmation panel, offered only for a name that may be stored.</summary>
    public required Button AcceptButton { get; init; }
}

/// <summary>One control of the avatar editor: a part's plus/minus pair, a colour slider, or the name field.</summary>
public class AvatarControl : Behaviour
{
    AvatarEditor? editor;

    public AvatarPart ButtonStyle { get; init; }
    public Slider? ColorChangeSlider { get; init; }
    public ColourChannel SliderStyle { get; init; }

    /// <summary>On the name field only.</summary>
    public NameFieldView? NameField { get; init; }

    /// <summary>The editor's figure; found in the scene when not given.</summary>
    public AvatarEditor? AvatarManager { get => editor; init => editor = value; }

    AvatarEditor? Manager => editor ??= FindObjectOfType<AvatarEditor>();

    public void DragSlider()
    {
        if (ColorChangeSlider != null) Manager?.SetAvatarColor(SliderStyle, ColorChangeSlider.Value);
    }

    public void ClickIsPlus(bool plus)
    {
        FindObjectOfType<GameAudio>()?.Play(SoundEffect.Tick);
        Manager?.ChangeAvatarNumber(ButtonStyle, plus);
        Log.Log("點擊按鈕");
    }

    public void CheckTyping()
    {
        if (NameField is { } v) v.CanCreateButton.Interactable = v.Field.Content.Length >= 1;
    }

    public void ConfirmText()
    {
        if (NameField is not { } v) return;
        var name = v.Field.Content;
        v.ConfirmPanel.SetActive(true);
        // A name the save texts cannot hold is explained instead of confirmed.
        bool ok = NameRules.Check(name, out var problem, World?.GetService<IGlyphCoverage>());
        v.ConfirmTextField.Content = ok ? "角色名字確定為\n<color=red>" + RichText.Escape(name) + "</color> 嗎?" : problem;
        v.AcceptButton.Interactable = ok;
    }
}
