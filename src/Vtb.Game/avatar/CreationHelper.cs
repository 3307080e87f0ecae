using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Avatar;

/// <summary>Helps the creation screen: fills the name field and folds the editor away to show the whole figure.</summary>
public class CreationHelper : Behaviour
{
    public Animator? UiAnim;
    public bool IsHiding;
    public TextInput? NameField;

    protected override void Awake()
    {
        var player = FindObjectOfType<PlayerRecord>();
        if (NameField != null && player != null) NameField.Content = player.Vtuber名稱;
    }

    public void HideButton()
    {
        IsHiding = !IsHiding;
        UiAnim?.SetBool("hiding", IsHiding);
    }
}
