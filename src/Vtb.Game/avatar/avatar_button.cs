using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell;

namespace Vtb.Game.Avatar;

/// <summary>One control of the avatar editor: a part's plus/minus pair, a colour slider, or the name field.</summary>
public class avatar_button : Behaviour
{
    public but_style buttonStyle;
    public Slider? ColorChange_slider;
    public slider_style sliderStyle;

    // On the name field only.
    public Button? CanCreateButton;
    public TextInput? myIF;
    public Text? comfirmtext_;
    public Node? comfirmpanel_;
    /// <summary>The accept button of the confirmation panel, offered only for a name that may be stored.</summary>
    public Button? acceptButton;

    /// <summary>The editor's figure; found in the scene when not set.</summary>
    public Avatar_manager? avatarManager;

    Avatar_manager? Manager => avatarManager ??= FindObjectOfType<Avatar_manager>();

    public void dragSlider()
    {
        if (ColorChange_slider != null) Manager?.SetAvatarColor(sliderStyle, ColorChange_slider.Value);
    }

    public void Click_isPlus(bool plus)
    {
        FindObjectOfType<Audio_manager>()?.PlaySfx(8);
        Manager?.changeAvatarNumber(buttonStyle, plus);
        Log.Log("點擊按鈕");
    }

    public void CheckTyping()
    {
        if (CanCreateButton != null && myIF != null) CanCreateButton.Interactable = myIF.text.Length >= 1;
    }

    public void ConfirmText()
    {
        var name = myIF?.text ?? "";
        comfirmpanel_?.SetActive(true);
        // A name the save texts cannot hold is explained instead of confirmed.
        bool ok = NameRules.Check(name, out var problem);
        if (comfirmtext_ != null) comfirmtext_.text = ok ? "角色名字確定為\n<color=red>" + name + "</color> 嗎?" : problem;
        if (acceptButton != null) acceptButton.Interactable = ok;
    }
}
