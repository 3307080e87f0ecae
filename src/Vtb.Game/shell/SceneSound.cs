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
    GameAudio? sound;

    /// <summary>Adds the scene's sound controller and this helper on a node of their own.</summary>
    public static GameAudio AddTo(Node root, Track music)
    {
        var node = root.Add(new Node("GameAudio"));
        var manager = node.AddBehaviour<GameAudio>();
        node.AddBehaviour(new SceneSound { Music = music });
        return manager;
    }

    protected override void Start()
    {
        sound = Node.GetBehaviour<GameAudio>();
        World.ButtonPressed += Click;
        if (sound != null) Play(sound, Music);
    }

    /// <summary>Starts a theme unless it is already playing (None leaves the music as it is).</summary>
    public static void Play(GameAudio sound, Track music)
    {
        if (music == Track.None) return;
        var wanted = music switch
        {
            Track.Sad => GameAudio.SadTrack,
            Track.Ending => GameAudio.EndingTrack,
            _ => GameAudio.NormalTrack,
        };
        if (sound.World.Audio.CurrentMusic == wanted) return;
        if (music == Track.Ending) sound.EndingBgm();
        else sound.ChangeBgm(music == Track.Sad);
    }

    protected override void OnDestroy()
    {
        if (Node.World != null) World.ButtonPressed -= Click;
    }

    void Click(Button _) => sound?.PlayButtonClick();
}
