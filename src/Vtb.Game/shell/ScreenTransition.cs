using Vtb.Engine;
using Vtb.Game.Shell.Ui;
using UiKit = Vtb.Game.Shell.Ui.Ui;

namespace Vtb.Game.Shell;

/// <summary>
/// The full-screen transition every scene carries. Triggers: "show" covers the screen (before a scene change),
/// "close" uncovers it, "cutSC" is a quick cover-and-reveal. A scene built with <c>startCovered</c> opens by
/// uncovering, so every change of scene is hidden behind the cover.
/// </summary>
public static class ScreenTransition
{
    /// <summary>The transition's triggers: cover the screen, uncover it, and a quick cut.</summary>
    public const string ShowTrigger = "show", CloseTrigger = "close", CutTrigger = "cutSC";

    public const string NodeName = "過場動畫";
    public const float CoverSeconds = 0.45f;

    public static Animator Build(Node parent, bool startCovered = true)
    {
        var holder = parent.Add(new Node(NodeName) { Width = World.CanvasWidth, Height = World.CanvasHeight, IgnoreInput = true });
        var cover = holder.Add(new Panel(NodeName + "_cover")
        {
            Width = World.CanvasWidth,
            Height = World.CanvasHeight,
            Fill = Palette.Primary,
            BlocksInput = true,
        });
        var band = cover.Add(new Panel(NodeName + "_band")
        {
            X = -80, Y = 300, Width = World.CanvasWidth + 160, Height = 120,
            Fill = Palette.Secondary.WithAlpha(0.85f),
        });
        band.Add(new Text(NodeName + "_logo", "虛擬主播養成計畫")
        {
            Width = band.Width, Height = band.Height, FontSize = 44, Bold = true,
            Align = TextAlign.Center, Colour = Rgba.White,
        });
        cover.SetActive(false);

        var anim = holder.AddBehaviour<Animator>();
        // Opened in a scene's first moment, the settings pause the game: the cover still lifts behind them.
        anim.RealTime = true;
        anim.State("idle").Hide(cover, 0);
        anim.State("show", CoverSeconds).Show(cover).Fade(0, 1, cover).Move(-World.CanvasWidth, 0, 0, 0, band, ease: Ease.OutQuad).Then("covered");
        anim.State("covered").Show(cover);
        anim.State("close", CoverSeconds).Show(cover).Fade(1, 0, cover).Move(0, 0, World.CanvasWidth, 0, band, ease: Ease.InQuad).Hide(cover).Then("idle");
        anim.State("cutSC", CoverSeconds * 2).Show(cover).Fade(1, 0, cover, delay: CoverSeconds * 0.6f, duration: CoverSeconds).Hide(cover).Then("idle");
        anim.OnTrigger(ShowTrigger, "show");
        anim.OnTrigger(CloseTrigger, "close", from: "covered");
        anim.OnTrigger(CloseTrigger, "close", from: "show");
        anim.OnTrigger(CutTrigger, "cutSC");
        if (startCovered)
        {
            anim.Play("covered");
            anim.SetTrigger(CloseTrigger);
        }
        else
        {
            anim.Play("idle");
        }
        return anim;
    }
}
