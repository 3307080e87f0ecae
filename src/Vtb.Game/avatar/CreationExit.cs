using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Shell;

namespace Vtb.Game.Avatar;

/// <summary>Takes the VTuber name on the creation screen and leaves the screen.</summary>
public class CreationExit : Behaviour
{
    public TextInput? Inputfield { get; init; }
    public PlayerRecord? Record { get; private set; }
    /// <summary>The scene's transition; it covers the screen before the next scene loads.</summary>
    public Animator? Transition { get; init; }
    bool leaving;

    protected override void Awake()
    {
        Record = FindObjectOfType<PlayerRecord>();
    }

    /// <summary>Stores the typed name. A name the save texts cannot hold is not stored (the panel has said why).</summary>
    public void SetVname()
    {
        if (Record == null || Inputfield == null) return;
        if (!NameRules.Check(Inputfield.Content, out var problem, World?.GetService<IGlyphCoverage>()))
        {
            Log.Warning("名字沒有存下：" + problem);
            return;
        }
        Record.Rename(Inputfield.Content);
    }

    /// <summary>Leaves a restyle for the main screen without saving the look (the saved one stays).</summary>
    public void GoBackUnchanged()
    {
        Record ??= FindObjectOfType<PlayerRecord>();
        if (Record is not { ChangeStyle: true }) return;
        GoNextScene(MainScene.SceneNumber);
    }

    /// <summary>Back to the main screen after a restyle, otherwise to <paramref name="sceneID"/>.</summary>
    public void GoNextScene(int sceneID)
    {
        if (leaving || Record == null) return;
        leaving = true;
        int target = sceneID;
        if (Record.ChangeStyle)
        {
            Record.EndRestyle();
            target = MainScene.SceneNumber;
        }
        if (Transition == null)
        {
            Record.GoToScene(target);
            return;
        }
        Transition.SetTrigger(ScreenTransition.ShowTrigger);
        StartCoroutine(LoadAfterCover(target));
    }

    System.Collections.IEnumerator LoadAfterCover(int target)
    {
        yield return new WaitForSeconds(ScreenTransition.CoverSeconds);
        Record?.GoToScene(target);
    }
}
