using Vtb.Engine;

namespace Vtb.Game.Shell;

/// <summary>
/// A radio-style button group member: pressing it lights its own image and greys its siblings.
/// Position 0 of <see cref="Group"/> is the button's own image.
/// </summary>
public sealed class RadioImageButton : Behaviour
{
    public string GreySprite { get; set; } = "";
    public string NormalSprite { get; set; } = "";
    public List<Image> Group { get; } = [];

    public void ClickMe()
    {
        if (Group.Count == 0) return;
        Group[0].Texture = NormalSprite;
        for (int i = 1; i < Group.Count; i++) Group[i].Texture = GreySprite;
    }

    public void Resetme()
    {
        if (Group.Count > 0) Group[0].Texture = GreySprite;
    }
}
