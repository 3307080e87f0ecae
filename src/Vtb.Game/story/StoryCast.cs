namespace Vtb.Game.Story;

/// <summary>
/// Who may appear in the story scripts and how they can look. The parser checks every script against
/// these lists, so a typo in a name or an expression is found before anyone plays the block.
/// </summary>
public static class StoryCast
{
    /// <summary>The placeholder a script writes for the streamer's name.</summary>
    public const string PlayerName = "{name}";

    /// <summary>Characters drawn beside the text box, one figure each.</summary>
    public static readonly IReadOnlyList<string> Figures = ["夏凜", "雪音"];

    /// <summary>Voices heard without a figure: the chat as a chorus, a regular in chat, a phone call.</summary>
    public static readonly IReadOnlyList<string> Voices = ["聊天室", "小雨滴", "媽媽"];

    /// <summary>The expressions every figure (and the streamer) can show.</summary>
    public static readonly IReadOnlyList<string> Expressions = ["普通", "微笑", "驚訝", "難過", "生氣", "害羞"];

    public static readonly IReadOnlyList<string> Backgrounds =
        ["房間", "房間夜晚", "事務所", "直播畫面", "咖啡廳", "街道夜晚", "活動會場", "舞台", "黑幕"];

    public const string StoryComplete = "StoryComplete";
    public const string GameOverSet = "GameOver_set";
    public static readonly IReadOnlyList<string> Callbacks = [StoryComplete, GameOverSet];

    /// <summary>The blocks the story scene can be asked to play, in chapter order.</summary>
    public static readonly IReadOnlyList<string> Blocks =
        ["序章", "第1章", "第2章", "第3章", "第4章", "第5章", "第6章", "第7章", "結尾", "GameOver"];

    /// <summary>The call a block must end with: the game-over block resets the run, every other one moves it on.</summary>
    public static string ClosingCallback(string block) => block == "GameOver" ? GameOverSet : StoryComplete;

    public static bool IsSpeaker(string name) => name == PlayerName || Figures.Contains(name) || Voices.Contains(name);

    public static string FigureTexture(string character, string expression) => $"story/char/{character}/{expression}";

    public static string BackgroundTexture(string background) => "story/bg/" + background;
}
