using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Avatar;

/// <summary>Helps the creation screen: fills the name field and folds the editor away to show the whole figure.</summary>
public class CreationHelper : Behaviour
{
    public Animator? UiAnim { get; init; }
    public bool IsHiding { get; private set; }
    public TextInput? NameField { get; init; }

    protected override void Awake()
    {
        var player = FindObjectOfType<PlayerRecord>();
        if (NameField != null && player != null) NameField.Content = player.Vtuber名稱;
    }

    public void HideButton()
    {
        IsHiding = !IsHiding;
        UiAnim?.SetBool(CreationScene.HidingBool, IsHiding);
    }
}
