/*
 * Keeps an index into a list of background nodes and activates only the chosen one on each step.
 */
using Vtb.Engine;

namespace Vtb.Game.Shell;

/// <summary>A carousel of backgrounds stepped left and right, wrapping at both ends.</summary>
public sealed class BackgroundCarousel : Behaviour
{
    public int Defaultid { get; set; }
    public List<Node> BgSprite { get; } = [];

    protected override void Awake()
    {
        Defaultid = 0;
        // Leaves the other nodes as they are until the first step.
        if (BgSprite.Count > 0) BgSprite[0].SetActive(true);
    }

    public void Clickleft(bool isleft)
    {
        if (BgSprite.Count == 0) return;
        Defaultid += isleft ? -1 : 1;
        // With three backgrounds, left from 0 gives -1, then 2.
        if (Defaultid < 0) Defaultid = BgSprite.Count - 1;
        else if (Defaultid >= BgSprite.Count) Defaultid = 0;
        for (int i = 0; i < BgSprite.Count; i++) BgSprite[i].SetActive(i == Defaultid);
    }
}
