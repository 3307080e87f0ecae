using Vtb.Engine;

namespace Vtb.Game.Shell;

/// <summary>
/// Gives a scene its music and the click of every button. The track only starts when another one is playing,
/// so moving between scenes that share a theme does not restart it.
/// </summary>
public sealed class SceneSound : Behaviour
{
    public enum Track { Normal, Sad, Ending, None }

    public Track Music { get; set; } = Track.Normal;
    Audio_manager? sound;

    /// <summary>Adds the scene's sound controller and this helper on a node of their own.</summary>
    public static Audio_manager AddTo(Node root, Track music)
    {
        var node = root.Add(new Node("Audio_manager"));
        var manager = node.AddBehaviour<Audio_manager>();
        node.AddBehaviour(new SceneSound { Music = music });
        return manager;
    }

    protected override void Start()
    {
        sound = Node.GetBehaviour<Audio_manager>();
        World.ButtonPressed += Click;
        if (sound == null || Music == Track.None) return;
        var wanted = Music switch
        {
            Track.Sad => sound.sad_bgm,
            Track.Ending => sound.ending_bgm,
            _ => sound.normal_bgm,
        };
        if (World.Audio.CurrentMusic == wanted) return;
        if (Music == Track.Ending) sound.endingBgm();
        else sound.changeBgm(Music == Track.Sad);
    }

    protected override void OnDestroy()
    {
        if (Node.World != null) World.ButtonPressed -= Click;
    }

    void Click(Button _) => sound?.PlayButtonClick();
}
