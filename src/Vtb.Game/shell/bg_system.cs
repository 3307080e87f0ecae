/*
 * Keeps an index into a list of background nodes and, on each step, activates the node at that
 * index and deactivates the rest.
 */
using Vtb.Engine;

namespace Vtb.Game.Shell;

/// <summary>A carousel of backgrounds stepped left and right, wrapping at both ends.</summary>
public sealed class bg_system : Behaviour
{
    public int defaultid { get; set; }
    public List<Node> bg_sprite { get; } = [];

    protected override void Awake()
    {
        defaultid = 0;
        if (bg_sprite.Count > 0) bg_sprite[0].SetActive(true);
    }

    public void Clickleft(bool isleft)
    {
        if (bg_sprite.Count == 0) return;
        defaultid += isleft ? -1 : 1;
        // With three backgrounds, left from 0 gives -1 and wraps to 2.
        if (defaultid < 0) defaultid = bg_sprite.Count - 1;
        else if (defaultid >= bg_sprite.Count) defaultid = 0;
        for (int i = 0; i < bg_sprite.Count; i++) bg_sprite[i].SetActive(i == defaultid);
    }
}
