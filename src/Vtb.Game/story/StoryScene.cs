using Vtb.Engine;
using Vtb.Game.Avatar;
using Vtb.Game.Player;
using Vtb.Game.Shell;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Story;

/// <summary>
/// Scene 3, the story scene: a background, the streamer's figure on the left and the other character on
/// the right, the text box with its name plate, and a small tool row (auto, skip, backlog). A click
/// anywhere on the picture, Enter or Space goes on; holding Ctrl skips.
/// </summary>
public static class StoryScene
{
    /// <summary>The build index of the story scene, the number the world loads it by.</summary>
    public const int SceneNumber = 3;
    /// <summary>The trigger that covers the screen when the story leaves.</summary>
    public const string GoTrigger = "go";

    /// <summary>Builds the scene with the shipped scripts, checked as they load.</summary>
    public static void Build(Scene scene) => Build(scene, StoryLibrary.LoadEmbedded());

    public static void Build(Scene scene, StoryLibrary library)
    {
        var root = scene.Root;
        // Every scene carries a record: the kept one stays, this one loads and goes (and the scene still
        // works when it is the first one loaded).
        PlayerRecord.CreateIn(root, new PlayerDefaults());
        // The scene's sound controller applies the music switch; the story controller picks the theme of the
        // block it plays. Advancing a line is a click on the picture, so buttons make no click sound here.
        root.Add(new Node("GameAudio") { IgnoreInput = true }).AddBehaviour<GameAudio>();

        var background = root.Add(new Image("story_bg", StoryCast.BackgroundTexture("房間")) { PreserveAspect = false, IgnoreInput = true });
        background.SetBounds(0, 0, World.CanvasWidth, World.CanvasHeight);
        // The streamer on the left and the character opposite on the right, chest-deep behind the text box and
        // down to the bottom edge, so the translucent box shows no line across the bottom of the figures.
        var avatar = AvatarFigure.Build(root, 70, 120, 600, "story_avatar");
        var partnerStage = root.Add(new Node("story_partner_stage") { X = 740, Y = 120, Width = 480, Height = 600, IgnoreInput = true });
        // The reader notes who is on stage on this image; it is never drawn, the figures above show it.
        var partnerRecord = root.Add(new Node("story_partner_record") { IgnoreInput = true });
        var partner = partnerRecord.Add(new Image("story_partner", "") { IgnoreInput = true });
        var figures = new StoryFigures { Editor = avatar, PartnerStage = partnerStage, PartnerState = partner };
        foreach (var (who, look) in StoryFigures.Looks)
            figures.Partners[who] = AvatarFigure.Build(partnerStage, 0, 0, 600, "story_partner_" + who, look);
        partnerStage.SetActive(false);
        partner.SetActive(false);
        partnerRecord.SetActive(false);

        // The whole picture is the advance button; the text box and tools sit above it.
        var advance = root.Add(new Button("story_advance") { Fill = Rgba.Clear });
        advance.SetBounds(0, 0, World.CanvasWidth, World.CanvasHeight);
        advance.PadShortcut = PadButton.A;

        var box = root.Add(new Panel("story_textbox")
        {
            Fill = new Rgba(255, 255, 255, 230), Border = Palette.CardBorder, BorderWidth = 2,
            CornerRadius = Ui.CardRadius, Shadow = 10, IgnoreInput = true,
        });
        box.SetBounds(40, 500, 1200, 200);
        var line = box.Add(Ui.Label("story_text", "", 40, 34, 1120, 140, FontSizes.Subheading));
        line.Wrap = true;
        line.Align = TextAlign.TopLeft;
        var nextMark = box.Add(Ui.Label("story_next", "▼", 1140, 160, 30, 30, FontSizes.Small, Palette.Primary, TextAlign.Center));
        nextMark.SetActive(false);

        var plate = root.Add(new Panel("story_nameplate") { Fill = Palette.Primary, CornerRadius = 14, Shadow = 4, IgnoreInput = true });
        plate.SetBounds(70, 474, 280, 48);
        var speaker = plate.Add(Ui.Label("story_speaker", "", 12, 0, 256, 48, FontSizes.Body, Palette.TextOnColour, TextAlign.Center, bold: true));
        speaker.ShrinkToFit = true;
        plate.SetActive(false);

        // Left of the settings gear, which sits in the top-right corner of every scene.
        var autoButton = root.Add(Ui.Button("story_auto", "自動", 850, 10, 114, 44, ButtonStyle.Quiet));
        var skipButton = root.Add(Ui.Button("story_skip", "快轉", 974, 10, 114, 44, ButtonStyle.Quiet));
        var logButton = root.Add(Ui.Button("story_log", "紀錄", 1098, 10, 114, 44, ButtonStyle.Quiet));
        logButton.PadShortcut = PadButton.Y;

        var backlog = root.Add(Ui.Dialog("story_backlog", "對話紀錄", 900, 600));
        var card = Ui.CardOf(backlog);
        var list = card.Add(new ScrollArea("story_backlog_list") { X = 30, Y = 80, Width = 840, Height = 430 });
        var closeBacklog = card.Add(Ui.Button("story_backlog_close", "關閉", 370, 526, 160, 52, ButtonStyle.Secondary));
        backlog.SetActive(false);

        // The game's own transition: it uncovers the scene on entry and covers it again on "go".
        var goScene = ScreenTransition.Build(root);
        goScene.OnTrigger(GoTrigger, "show");

        var controller = root.Add(new Node("StoryController"));
        var flowchart = new StoryFlowchart(new StoryFlowchartView
        {
            Background = background,
            Partner = partner,
            NamePlate = plate,
            Speaker = speaker,
            Line = line,
            NextMark = nextMark,
            AutoButton = autoButton,
            SkipButton = skipButton,
            Backlog = backlog,
            BacklogList = list,
        }, library);
        controller.AddBehaviour(flowchart);
        controller.AddBehaviour(new StoryController(flowchart, goScene));
        figures.PlayerExpression = () => flowchart.PlayerExpression;
        controller.AddBehaviour(figures);

        advance.Clicked += flowchart.Advance;
        autoButton.Clicked += flowchart.ToggleAuto;
        skipButton.Clicked += flowchart.ToggleSkip;
        logButton.Clicked += flowchart.OpenBacklog;
        closeBacklog.Clicked += flowchart.CloseBacklog;
    }
}
