using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell;

namespace Vtb.Game.Avatar;

/// <summary>One control of the avatar editor: a part's plus/minus pair, a colour slider, or the name field.</summary>
public class AvatarControl : Behaviour
{
    public AvatarPart ButtonStyle;
    public Slider? ColorChangeSlider;
    public ColourChannel SliderStyle;

    // On the name field only.
    public Button? CanCreateButton;
    public TextInput? Field;
    public Text? ConfirmTextField;
    public Node? ConfirmPanel;
    /// <summary>The accept button of the confirmation panel, offered only for a name that may be stored.</summary>
    public Button? AcceptButton;

    /// <summary>The editor's figure; found in the scene when not set.</summary>
    public AvatarEditor? AvatarManager;

    AvatarEditor? Manager => AvatarManager ??= FindObjectOfType<AvatarEditor>();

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
        if (CanCreateButton != null && Field != null) CanCreateButton.Interactable = Field.Content.Length >= 1;
    }

    public void ConfirmText()
    {
        var name = Field?.Content ?? "";
        ConfirmPanel?.SetActive(true);
        // A name the save texts cannot hold is explained instead of confirmed.
        bool ok = NameRules.Check(name, out var problem, World?.GetService<IGlyphCoverage>());
        if (ConfirmTextField != null) ConfirmTextField.Content = ok ? "角色名字確定為\n<color=red>" + RichText.Escape(name) + "</color> 嗎?" : problem;
        if (AcceptButton != null) AcceptButton.Interactable = ok;
    }
}
