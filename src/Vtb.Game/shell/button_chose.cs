using Vtb.Engine;

namespace Vtb.Game.Shell;

/// <summary>
/// A radio-style button group member: pressing it lights its own image and greys its siblings.
/// Position 0 of <see cref="group_"/> is the button's own image.
/// </summary>
public sealed class button_chose : Behaviour
{
    public string grey_Sprite { get; set; } = "";
    public string normal_Sprite { get; set; } = "";
    public List<Image> group_ { get; } = [];

    public void ClickMe()
    {
        if (group_.Count == 0) return;
        group_[0].Texture = normal_Sprite;
        for (int i = 1; i < group_.Count; i++) group_[i].Texture = grey_Sprite;
    }

    public void Resetme()
    {
        if (group_.Count > 0) group_[0].Texture = grey_Sprite;
    }
}
