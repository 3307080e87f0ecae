using System.Collections;
using Vtb.Engine;
using Vtb.Game.Avatar;
using Vtb.Game.Player;

namespace Vtb.Game.Shell;

/// <summary>The generic scene-change button controller and the restyle transition.</summary>
public sealed class SceneChanger : Behaviour
{
    /// <summary>The animation that covers the screen during a change.</summary>
    public Animator? 過場動畫 { get; init; }

    /// <summary>Loads scene <paramref name="id"/> at once, without transition.</summary>
    public void GoSC(int id) => World.LoadScene(id);

    /// <summary>Opens the avatar editor to restyle the streamer; the editor's exit then returns to scene 2.</summary>
    public void GoChangeStyle()
    {
        // Without the editor scene the cover would come down and never lift again.
        if (!World.HasScene(CreationScene.SceneNumber))
        {
            Log.Warning("沒有編號 " + CreationScene.SceneNumber + " 的角色編輯場景，留在目前的畫面。");
            return;
        }
        if (World.Instance<PlayerRecord>() is { } record) record.BeginRestyle();
        過場動畫?.SetTrigger(ScreenTransition.ShowTrigger);
        FindObjectOfType<GameAudio>()?.Play(SoundEffect.Transition);
        StartCoroutine(LoadAfter(1f, CreationScene.SceneNumber));
    }

    IEnumerator LoadAfter(float seconds, int scene)
    {
        yield return new WaitForSeconds(seconds);
        World.LoadScene(scene);
    }
}
