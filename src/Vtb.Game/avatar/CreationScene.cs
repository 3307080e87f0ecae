using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Shell;
using Vtb.Game.Shell.Ui;
using Vtb.Game.Story;

namespace Vtb.Game.Avatar;

/// <summary>
/// Scene 1, character creation: the figure large on the left; on the right the editor with a part page
/// (plus and minus per part) and a colour page (R, G, B sliders with a swatch, the eye copy buttons), the
/// name bar with its confirmation, and the randomise and export buttons.
/// </summary>
public static class CreationScene
{
    /// <summary>The build index of the creation scene, the number the world loads it by.</summary>
    public const int SceneNumber = 1;
    /// <summary>The editor's boolean that hides (true) or shows its controls.</summary>
    public const string HidingBool = "hiding";

    /// <summary>The parts offered on the part page, with the names shown.</summary>
    public static readonly IReadOnlyList<(AvatarPart Part, string Label)> Parts =
    [
        (AvatarPart.頭髮, "瀏海"), (AvatarPart.頭髮後底, "後髮"), (AvatarPart.雙眼, "雙眼"), (AvatarPart.左眼, "左眼"),
        (AvatarPart.右眼, "右眼"), (AvatarPart.眉毛, "眉毛"), (AvatarPart.嘴, "嘴巴"), (AvatarPart.臉色, "臉頰"),
        (AvatarPart.耳朵, "耳朵"), (AvatarPart.衣服, "服裝"), (AvatarPart.配件, "配件"),
    ];

    /// <summary>The colour groups of the colour page: title, first slider, swatch key.</summary>
    static readonly (string Title, ColourChannel Red, int Colour)[] ColourGroups =
    [
        ("服裝顏色", ColourChannel.衣服顏色R, 0), ("頭髮顏色", ColourChannel.頭髮顏色R, 4),
        ("左眼顏色", ColourChannel.左眼顏色R, 2), ("右眼顏色", ColourChannel.右眼顏色R, 3),
    ];

    /// <summary>
    /// The left edge and width shared by the tabs, the card, the name bar and the message. The page
    /// grids below use fixed offsets fitted to a width of 692, so a narrower card needs new offsets
    /// there too.
    /// </summary>
    const float EditorX = 568, EditorWidth = 692;

    public const string BackButton = "creation_back";

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        // The record first: every controller below reads it as it wakes. A kept record makes this one a
        // duplicate that loads and goes.
        PlayerRecord.CreateIn(root, new PlayerDefaults());
        root.Add(new Image("creation_bg", "story/bg/房間") { PreserveAspect = false, IgnoreInput = true }
            .SetBounds(0, 0, World.CanvasWidth, World.CanvasHeight));
        root.Add(new Panel("creation_bg_veil") { Fill = Palette.Background.WithAlpha(0.45f), IgnoreInput = true }
            .SetBounds(0, 0, World.CanvasWidth, World.CanvasHeight));
        SceneSound.AddTo(root, SceneSound.Track.Normal);

        var title = root.Add(Ui.Card("creation_title", 20, 12, 300, 60));
        title.Add(Ui.Label("creation_title_text", "打造你的虛擬主播", 0, 0, 300, 60, FontSizes.Subheading, Palette.Primary, TextAlign.Center, bold: true));

        var avatar = AvatarFigure.Build(root, 20, 64, 656);
        // The part and colour controls refresh the screen's counters; the screen is made once its widgets are.
        CreationScreen? screen = null;
        void Refresh() => screen?.Refresh();

        var editor = root.Add(new Node("creation_editor") { Width = World.CanvasWidth, Height = World.CanvasHeight });
        var partsTab = editor.Add(Ui.Button("tab_parts", "造型", EditorX, 12, 130, 48));
        var coloursTab = editor.Add(Ui.Button("tab_colours", "顏色", EditorX + 140, 12, 130, 48, ButtonStyle.Quiet));
        (partsTab.PadShortcut, coloursTab.PadShortcut) = (PadButton.LeftShoulder, PadButton.RightShoulder);
        var randomise = editor.Add(Ui.Button("creation_random", "隨機造型", 878, 12, 150, 48, ButtonStyle.Secondary));
        var export = editor.Add(Ui.Button("creation_export", "匯出圖片", 1038, 12, 160, 48, ButtonStyle.Quiet));

        var card = editor.Add(Ui.Card("creation_card", EditorX, 70, EditorWidth, 524));
        var partsPage = card.Add(new Node("creation_parts") { Width = EditorWidth, Height = 524 });
        var coloursPage = card.Add(new Node("creation_colours") { Width = EditorWidth, Height = 524 });
        var partValues = BuildParts(partsPage, avatar, Refresh);
        var (sliders, swatches) = BuildColours(coloursPage, avatar, Refresh);

        var nameBar = editor.Add(Ui.Card("creation_namebar", EditorX, 604, EditorWidth, 104));
        nameBar.Add(Ui.Label("creation_name_label", "名字", 16, 0, 70, 84, FontSizes.Subheading, align: TextAlign.Center, bold: true));
        // Longer than a name may be, so an over-long name is explained instead of cut short.
        var nameField = nameBar.Add(new TextInput("inputfield")
        {
            X = 90, Y = 16, Width = 370, Height = 50, MaxLength = NameRules.MaxLength * 2,
            Placeholder = "輸入主播的名字", Fill = Palette.CardAlt, Border = Palette.CardBorder, BorderWidth = 2,
            CornerRadius = 12, FontSize = FontSizes.Body, TextColour = Palette.Text,
        });
        var nameHint = nameBar.Add(Ui.Label("creation_name_hint", "", 92, 68, 380, 30, FontSizes.Small, Palette.TextMuted));
        var create = nameBar.Add(Ui.Button("CanCreateButton", "建立角色", 480, 18, 192, 68));

        var message = editor.Add(new Panel("creation_message")
        {
            X = EditorX + 20, Y = 528, Width = EditorWidth - 40, Height = 54,
            Fill = Palette.Text.WithAlpha(0.9f), CornerRadius = 14, IgnoreInput = true,
        });
        var messageText = message.Add(Ui.Label("creation_message_text", "", 16, 0, EditorWidth - 72, 54, FontSizes.Body, Palette.TextOnColour, TextAlign.Center));
        messageText.ShrinkToFit = true;
        message.SetActive(false);

        // Folding the editor away slides it off to the right and brings the figure to the middle.
        var figureNode = avatar.Node;
        var anim = editor.AddBehaviour<Animator>();
        anim.State("idle");
        anim.State("hidden", 0.35f).Move(0, 0, 760, 0, editor).Move(0, 0, 356, 0, figureNode).Hide(editor);
        anim.State("shown", 0.35f).Show(editor).Move(760, 0, 0, 0, editor).Move(356, 0, 0, 0, figureNode);
        anim.OnBool(HidingBool, true, "hidden");
        anim.OnBool(HidingBool, false, "shown");
        var hide = root.Add(Ui.Button("creation_hide", "隱藏介面", 24, 648, 160, 52, ButtonStyle.Quiet));
        // Come to restyle from the main screen, the player can go back with the look as it was.
        var leave = root.Add(Ui.Button(BackButton, "返回", 192, 648, 140, 52, ButtonStyle.Quiet));

        // The confirmation panel.
        var confirm = root.Add(Ui.Dialog("comfirmpanel_", "確認名字", 560, 400));
        var confirmCard = Ui.CardOf(confirm);
        var confirmText = confirmCard.Add(Ui.Label("comfirmtext_", "", 30, 76, 500, 130, FontSizes.Subheading, align: TextAlign.Center));
        var back = confirmCard.Add(Ui.Button("confirm_back", "再想想", 60, 306, 200, 64, ButtonStyle.Quiet));
        var accept = confirmCard.Add(Ui.Button("confirm_accept", "確定", 300, 306, 200, 64));
        // After the two answers in the tab order, so Tab, Tab still reaches 確定 as it always has.
        var easyToggle = confirmCard.Add(Ui.Button(RunModeChoice.ToggleName, RunModeChoice.OffText, 60, 218, 440, 56, ButtonStyle.Secondary));
        confirm.SetActive(false);

        var nameControl = nameField.AddBehaviour(new AvatarControl
        {
            NameField = new NameFieldView
            {
                Field = nameField, CanCreateButton = create, ConfirmTextField = confirmText, ConfirmPanel = confirm,
                AcceptButton = accept,
            },
            AvatarManager = avatar,
        });

        var transition = ScreenTransition.Build(root);
        var controllers = root.Add(new Node("creation_controllers"));
        var middle = controllers.AddBehaviour(new CreationExit { Inputfield = nameField, Transition = transition });
        var helper = controllers.AddBehaviour(new CreationHelper { UiAnim = anim, NameField = nameField });
        screen = new CreationScreen(new CreationScreenView
        {
            Avatar = avatar,
            PartsTab = partsTab,
            ColoursTab = coloursTab,
            PartsPage = partsPage,
            ColoursPage = coloursPage,
            PartValues = partValues,
            Sliders = sliders,
            Swatches = swatches,
            NameField = nameField,
            NameControl = nameControl,
            NameHint = nameHint,
            Message = message,
            MessageText = messageText,
            HideButton = hide,
            Helper = helper,
        });
        controllers.AddBehaviour(screen);
        // The transition stays the last child, over everything, so the scene opens uncovered.
        transition.Node.SetAsLastSibling();
        leave.Clicked += middle.GoBackUnchanged;
        controllers.AddBehaviour(new ShownWhile { Target = leave, When = () => middle.Record?.ChangeStyle == true });
        var modeChoice = controllers.AddBehaviour(new RunModeChoice { Toggle = easyToggle });
        easyToggle.Clicked += modeChoice.Flip;
        // A restyle keeps the run going: its mode is not chosen again.
        controllers.AddBehaviour(new ShownWhile { Target = easyToggle, When = () => middle.Record?.ChangeStyle != true });

        partsTab.Clicked += () => screen.ShowPage(false);
        coloursTab.Clicked += () => screen.ShowPage(true);
        screen.ShowPage(false);
        randomise.Clicked += screen.Randomise;
        export.Clicked += screen.Export;
        hide.Clicked += screen.ToggleEditor;

        nameField.Edited += _ => { nameControl.CheckTyping(); screen.RefreshNameHint(); };
        // Enter in the field asks for confirmation; leaving the field by a click does not.
        nameField.Submitted += _ => { if (nameField.IsFocused && create.Interactable) nameControl.ConfirmText(); };
        create.Clicked += nameControl.ConfirmText;
        back.Clicked += () => confirm.SetActive(false);
        confirm.CloseRequested += () => confirm.SetActive(false);
        accept.Clicked += () =>
        {
            middle.SetVname();
            if (middle.Record == null || middle.Record.Vtuber名稱 != nameField.Content) return;
            accept.Interactable = false;
            var record = middle.Record;
            if (record.ChangeStyle) avatar.SaveDatatoJson();
            // A run starts here: its look and its mode are saved together.
            else record.SaveAsOne(() =>
            {
                avatar.SaveDatatoJson();
                RunMode.Of(record.World).Choose(modeChoice.Easy);
            });
            // The main screen starts the prologue for a new player.
            middle.GoNextScene(MainScene.SceneNumber);
        };
    }

    /// <summary>
    /// Makes one row per entry of Parts and returns the value labels, which stay empty until
    /// Refresh writes texts such as "3 / 12" into them.
    /// </summary>
    static List<(AvatarPart Part, Text Value)> BuildParts(Node page, AvatarEditor avatar, Action refresh)
    {
        var values = new List<(AvatarPart Part, Text Value)>();
        for (int i = 0; i < Parts.Count; i++)
        {
            var (part, label) = Parts[i];
            // Fills columns of six rows from the top. Index 7 gives column 1, row 1, so x = 364
            // and y = 104. Two columns end at 680 of the 692 available, so there is room for
            // twelve parts; a thirteenth would start at x = 704, outside the card.
            float x = 24 + (i / 6) * 340, y = 24 + (i % 6) * 80;
            var row = page.Add(new Panel($"{part}_row") { X = x, Y = y, Width = 316, Height = 64, Fill = Palette.CardAlt, CornerRadius = 16 });
            row.Add(Ui.Label($"{part}_label", label, 16, 0, 90, 64, FontSizes.Body, bold: true));
            var minus = row.Add(Ui.Button($"{part}_minus", "－", 104, 8, 56, 48, ButtonStyle.Secondary));
            var value = row.Add(Ui.Label($"{part}_value", "", 160, 0, 90, 64, FontSizes.Body, Palette.TextMuted, TextAlign.Center));
            var plus = row.Add(Ui.Button($"{part}_plus", "＋", 250, 8, 56, 48, ButtonStyle.Secondary));
            var control = row.AddBehaviour(new AvatarControl { ButtonStyle = part, AvatarManager = avatar });
            // The control is declared inside the loop, so each row's handlers keep their own. The
            // refresh comes after the click so that the counter shows the new index.
            minus.Clicked += () => { control.ClickIsPlus(false); refresh(); };
            plus.Clicked += () => { control.ClickIsPlus(true); refresh(); };
            values.Add((part, value));
        }
        return values;
    }

    /// <summary>
    /// Makes a swatch and three sliders per colour group. The swatch keys must agree with
    /// CreationScreen.Colour, which handles 0, 2 and 3 by number and treats any other key, such as
    /// the 4 used here, as hair.
    /// </summary>
    static (List<(ColourChannel Style, Slider Slider)> Sliders, Dictionary<int, Panel> Swatches) BuildColours(Node page, AvatarEditor avatar, Action refresh)
    {
        var sliders = new List<(ColourChannel Style, Slider Slider)>();
        var swatches = new Dictionary<int, Panel>();
        string[] channels = ["紅", "綠", "藍"];
        Rgba[] channelColours = [Rgba.Hex("#FF7A8A"), Rgba.Hex("#5CCB8F"), Rgba.Hex("#6E9BFF")];
        for (int g = 0; g < ColourGroups.Length; g++)
        {
            var (title, red, colour) = ColourGroups[g];
            // A grid of two by two: group 3 lands at x = 358, y = 246 and ends at 454, just above
            // the copy buttons at 466. A fifth group would run into them.
            float gx = 24 + (g % 2) * 334, gy = 20 + (g / 2) * 226;
            var group = page.Add(new Panel($"colour_group_{colour}") { X = gx, Y = gy, Width = 310, Height = 208, Fill = Palette.CardAlt, CornerRadius = 16 });
            group.Add(Ui.Label($"colour_title_{colour}", title, 16, 8, 200, 40, FontSizes.Body, bold: true));
            swatches[colour] = group.Add(new Panel($"swatch_{colour}")
            {
                X = 238, Y = 10, Width = 56, Height = 36, CornerRadius = 10, Border = Palette.CardBorder, BorderWidth = 2,
            });
            for (int c = 0; c < 3; c++)
            {
                // Steps from the red channel to green and blue by adding 1 and 2, so ColourChannel
                // must keep each group's three members in that order with consecutive values.
                var style = red + c;
                float y = 62 + c * 48;
                group.Add(Ui.Label($"{style}_label", channels[c], 16, y - 4, 34, 40, FontSizes.Small, Palette.TextMuted, TextAlign.Center));
                var slider = group.Add(new Slider($"{style}_slider")
                {
                    X = 60, Y = y + 8, Width = 230, Height = 16, MinValue = 0, MaxValue = 1,
                    Fill = Palette.BarTrack, BarColour = channelColours[c], CornerRadius = 8,
                });
                var control = slider.AddBehaviour(new AvatarControl { ColorChangeSlider = slider, SliderStyle = style, AvatarManager = avatar });
                slider.ValueChanged += _ => { control.DragSlider(); refresh(); };
                sliders.Add((style, slider));
                // Called for every channel, clothes and hair included, so SetEyeSlider has to cope
                // with channels that do not belong to an eye.
                avatar.SetEyeSlider(style, slider);
            }
        }
        var copyLeft = page.Add(Ui.Button("copy_left_eye", "左眼顏色套用到右眼", 24, 466, 310, 46, ButtonStyle.Quiet));
        var copyRight = page.Add(Ui.Button("copy_right_eye", "右眼顏色套用到左眼", 358, 466, 310, 46, ButtonStyle.Quiet));
        // True copies left to right and false, below, right to left. The refresh repaints the
        // swatches from the changed channels.
        copyLeft.Clicked += () => { avatar.CopyLeftEyeColour(true); refresh(); };
        copyRight.Clicked += () => { avatar.CopyLeftEyeColour(false); refresh(); };
        return (sliders, swatches);
    }
}
