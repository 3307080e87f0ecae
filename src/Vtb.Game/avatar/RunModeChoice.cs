using Vtb.Engine;
using Vtb.Game.Story;

namespace Vtb.Game.Avatar;

/// <summary>
/// The 輕鬆模式 switch in the name confirmation. It is there only when a run starts on this screen (not for a
/// restyle) and starts at the mode of the run before, so a player who chose it once need not choose it again.
/// </summary>
public sealed class RunModeChoice : Behaviour
{
    public const string ToggleName = "confirm_easy";
    public const string OnText = "輕鬆模式：開（章節目標降為一成）";
    public const string OffText = "輕鬆模式：關（一般的章節目標）";

    public required Button Toggle { get; init; }

    /// <summary>The mode the run will start in when the name is confirmed.</summary>
    public bool Easy { get; private set; }

    protected override void Start()
    {
        Easy = RunMode.Of(World).Easy;
        Show();
    }

    public void Flip()
    {
        Easy = !Easy;
        Show();
    }

    void Show() => Toggle.Label.Content = Easy ? OnText : OffText;
}
