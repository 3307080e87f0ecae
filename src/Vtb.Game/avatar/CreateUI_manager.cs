using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Avatar;

/// <summary>Helps the creation screen: fills the name field and folds the editor away to show the whole figure.</summary>
public class CreateUI_manager : Behaviour
{
    public Animator? ui_anim;
    public bool isHiding;
    public TextInput? if_;

    protected override void Awake()
    {
        var player = FindObjectOfType<Playerstat>();
        if (if_ != null && player != null) if_.text = player.Vtuber名稱;
    }

    public void HideButton()
    {
        isHiding = !isHiding;
        ui_anim?.SetBool("hiding", isHiding);
    }
}
