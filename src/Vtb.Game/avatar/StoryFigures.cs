using Vtb.Engine;

namespace Vtb.Game.Avatar;

/// <summary>
/// The figures of the story scene. The reader records the streamer's expression and who stands opposite
/// (an image whose texture names "story/char/&lt;name&gt;/&lt;expression&gt;" and which it shows and hides);
/// this puts both on the figures each frame the record changes.
/// </summary>
public class StoryFigures : Behaviour
{
    /// <summary>The story's two characters, each a fixed look built from the same parts as the player's.</summary>
    public static readonly IReadOnlyDictionary<string, string> Looks = new Dictionary<string, string>
    {
        // 夏凜, the manager: dark brown bob with a cowlick, round glasses, a navy jacket, a warm smile.
        ["夏凜"] = "3s0.3s0.32s0.45s2s0.5s0.33s0.24s2s0.5s0.33s0.24s3s2s0.3s0.22s0.24s1s0s2s4s0",
        // 雪音, the senior streamer: long silver hair, sharp blue eyes, cat ears, an ice-blue stage dress.
        ["雪音"] = "1s0.5s0.55s0.82s1s0.35s0.62s0.85s1s0.35s0.62s0.85s0s0s0.86s0.88s0.94s0s3s2s0s1",
    };

    public AvatarEditor? Editor { get; init; }
    public Func<string>? PlayerExpression;
    public Image? PartnerState { get; init; }
    public Node? PartnerStage { get; init; }
    public readonly Dictionary<string, AvatarEditor> Partners = [];
    string shownPlayer = "", shownPartner = "";

    protected override void Start() => Update();

    protected override void Update()
    {
        var expression = PlayerExpression?.Invoke() ?? AvatarFace.Plain;
        if (Editor != null && expression != shownPlayer)
        {
            shownPlayer = expression;
            AvatarFace.Show(Editor, expression);
        }

        var onStage = PartnerState is { ActiveSelf: true } ? PartnerState.Texture : "";
        if (onStage == shownPartner) return;
        shownPartner = onStage;
        var parts = onStage.Split('/');
        var who = parts.Length == 4 ? parts[2] : "";
        PartnerStage?.SetActive(Partners.ContainsKey(who));
        foreach (var (name, figure) in Partners)
        {
            figure.Node.SetActive(name == who);
            if (name == who) AvatarFace.Show(figure, parts[3]);
        }
    }
}
