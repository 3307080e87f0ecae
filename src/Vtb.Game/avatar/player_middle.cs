using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell;

namespace Vtb.Game.Avatar;

/// <summary>Takes the VTuber name on the creation screen and leaves the screen.</summary>
public class player_middle : Behaviour
{
    /// <summary>Where the creation screen goes after a restyle started on the main screen.</summary>
    public const int MainScene = 2;

    public TextInput? inputfield;
    public Playerstat? ps;
    /// <summary>The scene's transition; it covers the screen before the next scene loads.</summary>
    public Animator? transition;
    bool leaving;

    protected override void Awake()
    {
        ps = FindObjectOfType<Playerstat>();
    }

    /// <summary>Stores the typed name. A name the save texts cannot hold is not stored (the panel has said why).</summary>
    public void SetVname()
    {
        if (ps == null || inputfield == null) return;
        if (!NameRules.Check(inputfield.text, out var problem))
        {
            Log.Warning("名字沒有存下：" + problem);
            return;
        }
        ps.Vtuber名稱 = inputfield.text;
    }

    /// <summary>Back to the main screen after a restyle, otherwise to <paramref name="sceneID"/>.</summary>
    public void GoNextScene(int sceneID)
    {
        if (leaving || ps == null) return;
        leaving = true;
        int target = sceneID;
        if (ps.change_style)
        {
            ps.change_style = false;
            target = MainScene;
        }
        if (transition == null)
        {
            ps.Goscene(target);
            return;
        }
        transition.SetTrigger("show");
        StartCoroutine(LoadAfterCover(target));
    }

    System.Collections.IEnumerator LoadAfterCover(int target)
    {
        yield return new WaitForSeconds(ScreenTransition.CoverSeconds);
        ps?.Goscene(target);
    }
}
