/*
 * Builds the title screen in code. Build fills the scene root in order: the player stats, the
 * background, a content node holding logo, buttons and version text, then the inactive notice from
 * BuildDialog. Clicking start loads another scene, chosen from the streamer's stored name, while
 * quit asks the host's quit service. Two animators finish the set-up, one on the logo and one on
 * the content node.
 */
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Scenes;

/// <summary>
/// A stand-in title screen for scene 0 until the title-screen issue builds the real one: the game's name,
/// a start button that opens a small notice, and a quit button.
/// </summary>
public static class TitleStandIn
{
    /// <summary>
    /// Shared by the title, the quit button's label and the notice's heading.
    /// </summary>
    static readonly Rgba Ink = new(92, 52, 122);
    static readonly Rgba Pink = Palette.Primary;

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        Playerstat.CreateIn(root, new PlayerDefaults());
        root.Add(new Image("Background", "title/background") { PreserveAspect = false, IgnoreInput = true })
            .SetBounds(0, 0, World.CanvasWidth, World.CanvasHeight);

        // Groups everything that fades in together. The background and the notice are children of
        // the root instead, so the animator on this node is not attached to them.
        var content = root.Add(new Node("Content")).SetBounds(0, 0, World.CanvasWidth, World.CanvasHeight);

        // Children are placed relative to this node: the 64-wide microphone at x 468 is centred in
        // the 1000 width, since (1000 - 64) / 2 = 468. The logo itself is centred on x 640 (140 +
        // 500), as are start (480 + 160) and quit (520 + 120), so a change of width needs a
        // matching change of x.
        var logo = content.Add(new Node("Logo")).SetBounds(140, 128, 1000, 220);
        logo.Add(new Image("LogoMic", "ui/microphone") { Tint = Pink, IgnoreInput = true }).SetBounds(468, 0, 64, 64);
        logo.Add(new Text("TitleText", "虛擬主播養成計畫")
        {
            FontSize = 92,
            Bold = true,
            Colour = Ink,
            Outline = Rgba.White,
            Align = TextAlign.Center,
            Wrap = false,
            ShrinkToFit = true,
        }).SetBounds(0, 66, 1000, 120);
        logo.Add(new Text("Subtitle", "從第一場直播開始，打造屬於你的虛擬主播")
        {
            FontSize = 28,
            Colour = new Rgba(120, 84, 150),
            Align = TextAlign.Center,
            Wrap = false,
        }).SetBounds(0, 190, 1000, 40);

        var start = content.Add(new Button("StartButton", "開始遊戲")
        {
            Fill = Pink,
            HoverFill = Palette.PrimaryHover,
            PressedFill = Palette.PrimaryPressed,
            CornerRadius = 36,
            Shadow = 14,
            Icon = "ui/play",
            IconTint = Rgba.White,
        });
        start.SetBounds(480, 420, 320, 72);
        StyleLabel(start, 32, Rgba.White);

        var quit = content.Add(new Button("QuitButton", "離開遊戲")
        {
            Fill = Rgba.White,
            HoverFill = new Rgba(255, 246, 251),
            PressedFill = new Rgba(236, 228, 246),
            Border = new Rgba(196, 170, 222),
            BorderWidth = 2,
            CornerRadius = 28,
            Shadow = 8,
        });
        quit.SetBounds(520, 516, 240, 56);
        StyleLabel(quit, 26, Ink);

        content.Add(new Text("Version", "試作版")
        {
            FontSize = 18,
            Colour = new Rgba(130, 100, 160),
            Align = TextAlign.BottomRight,
        }).SetBounds(1040, 670, 220, 30);

        // Added to the root after the content node, so it is a later sibling of the title's
        // widgets.
        var dialog = BuildDialog(root);

        // A new streamer is created first; a named one goes straight to the main screen.
        start.Clicked += () =>
        {
            var world = start.World!;
            // Read at click time, not while building, so the name counts as it stands then. A
            // missing instance and a null or empty name all count as unnamed.
            bool unnamed = string.IsNullOrEmpty(Playerstat.instance?.Vtuber名稱);
            // An unnamed streamer goes to Creation only if the world has that scene; otherwise
            // Main loads, as it does for a named one.
            world.LoadScene(unnamed && world.HasScene(GameScenes.Creation) ? GameScenes.Creation : GameScenes.Main);
        };
        quit.Clicked += () =>
        {
            var world = quit.World;
            // Without a registered IQuitGame the click does nothing.
            world?.GetService<IQuitGame>()?.Quit();
        };

        // The name drifts gently; the whole screen fades in once.
        var anim = logo.AddBehaviour<Animator>();
        // Each state ends at the offset where the other begins, 0 to -8 and back, so the 4.8
        // second loop has no jump. Change both together.
        anim.State("up", 2.4f).Move(0, 0, 0, -8).Then("down");
        anim.State("down", 2.4f).Move(0, -8, 0, 0).Then("up");
        var fade = content.AddBehaviour<Animator>();
        // No Then follows, so this state leads to no other, unlike the logo's pair.
        fade.State("enter", 0.6f).Fade(0, 1, ease: Ease.OutQuad);
    }

    static void StyleLabel(Button b, float size, Rgba colour)
    {
        b.Label.FontSize = size;
        b.Label.Bold = true;
        b.Label.Colour = colour;
    }

    /// <summary>
    /// Returns the backdrop, not the card: the card is its child, so switching the backdrop's
    /// active state covers the whole notice.
    /// </summary>
    static Panel BuildDialog(Node root)
    {
        // A dim backdrop over the whole screen keeps the title buttons out of reach while the notice shows.
        var backdrop = root.Add(new Panel("StartDialog")
        {
            Fill = new Rgba(50, 30, 70, 110),
            BlocksInput = true,
            Closable = true,
        });
        backdrop.SetBounds(0, 0, World.CanvasWidth, World.CanvasHeight);

        var card = backdrop.Add(new Panel("StartDialogCard")
        {
            Fill = Rgba.White,
            CornerRadius = 28,
            Shadow = 24,
            Border = new Rgba(255, 196, 222),
            BorderWidth = 3,
        });
        // Centred on x 640 like the title's buttons (380 + 260); the OK button sits in its middle
        // too, 170 + 90 being half of 520.
        card.SetBounds(380, 220, 520, 280);
        card.Add(new Text("StartDialogTitle", "遊戲即將開始")
        {
            FontSize = 40,
            Bold = true,
            Colour = Ink,
            Align = TextAlign.Center,
        }).SetBounds(20, 40, 480, 60);
        card.Add(new Text("StartDialogBody", "正式的標題畫面還在製作中，敬請期待！")
        {
            FontSize = 22,
            Colour = new Rgba(120, 96, 140),
            Align = TextAlign.Center,
        }).SetBounds(40, 108, 440, 60);
        var ok = card.Add(new Button("StartDialogOk", "好的")
        {
            Fill = Pink,
            HoverFill = Palette.PrimaryHover,
            PressedFill = Palette.PrimaryPressed,
            CornerRadius = 26,
            Shadow = 8,
        });
        ok.SetBounds(170, 188, 180, 52);
        StyleLabel(ok, 26, Rgba.White);
        ok.Clicked += () => backdrop.RequestClose();

        backdrop.SetActive(false);
        return backdrop;
    }
}
