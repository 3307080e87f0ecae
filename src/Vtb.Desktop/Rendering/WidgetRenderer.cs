using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vtb.Engine;

namespace Vtb.Desktop.Rendering;

/// <summary>
/// Draws the engine's widget tree: the scene root, then the kept objects on top. Offsets, scale (about a
/// node's centre) and alpha from the animators apply to the whole subtree; clipping nodes draw their
/// children inside a clip rectangle, and what an opaque card drawn later covers is cut away, both quad by
/// quad in the <see cref="QuadBatch"/>, so neither ends a batch. It also fills the <see cref="HitMap"/> the
/// input router reads.
/// </summary>
public sealed class WidgetRenderer : IDisposable
{
    readonly GraphicsDevice device;
    readonly TextureCache textures;
    readonly TextRenderer text;
    readonly LayerStacks stacks;
    QuadBatch batch = null!;
    RenderTarget2D? target;
    Scene? lastScene;
    // The scale of the widget being drawn: its nine-slices are looked up unscaled and drawn this much larger.
    float sliceScale = 1f;
    // Opaque cards of this frame, by draw order: what lies under one is not drawn (a first pass finds them).
    readonly List<(int Order, RectangleF Inner)> occluders = [];
    bool finding;
    int order;
    Letterbox box;
    RectangleF currentClip;

    public WidgetRenderer(GraphicsDevice device, TextureCache textures, TextRenderer text)
    {
        this.device = device;
        this.textures = textures;
        this.text = text;
        stacks = new LayerStacks(device, textures);
    }

    public HitMap Hits { get; } = new();
    /// <summary>The node with keyboard focus and whether its ring is to be shown.</summary>
    public Node? Focused { get; set; }
    public bool ShowFocusRing { get; set; }
    /// <summary>Pad-button glyphs to show on controls this frame (texture keys), drawn last.</summary>
    public IReadOnlyList<(Node Node, string Glyph)>? Prompts { get; set; }
    /// <summary>Real seconds since start, for the caret's blink.</summary>
    public double Clock { get; set; }
    /// <summary>When set, the only text widget drawn (the others are skipped, so their glyphs never reach the atlas).</summary>
    public string? SoloText { get; set; }

    public LayerStacks Stacks => stacks;

    /// <summary>Time a frame gives to glyphs asked for ahead: a few frames of a scene's start, well inside a 60 Hz frame.</summary>
    public const double WarmMilliseconds = 3;

    /// <summary>
    /// Draws the world onto <paramref name="renderTarget"/> (null: the window), with the canvas placed at
    /// <paramref name="letterbox"/>. The target must keep its contents when switched away from (layer
    /// stacks are composed mid-frame).
    /// </summary>
    public void Draw(QuadBatch quadBatch, World world, Letterbox letterbox, RenderTarget2D? renderTarget = null)
    {
        batch = quadBatch;
        target = renderTarget;
        stacks.BeginFrame();
        textures.Atlas.Follow();
        if (world.Scene != lastScene)
        {
            lastScene = world.Scene;
            stacks.Sweep();
        }
        box = letterbox;
        text.PixelScale = letterbox.Scale;
        batch.Begin(letterbox.Scale, new Vector2(letterbox.X, letterbox.Y));
        Hits.Clear();
        // Glyphs a scene asked for ahead, before anything of this frame is drawn (see TextRenderer.Prime).
        text.WarmSome(device, WarmMilliseconds);
        var root = LayoutWalk.Root;
        // The same walk twice: first to find the opaque cards, then to draw.
        occluders.Clear();
        finding = SoloText == null;
        for (int pass = finding ? 0 : 1; pass < 2; pass++)
        {
            order = 0;
            currentClip = new RectangleF(0, 0, letterbox.CanvasWidth, letterbox.CanvasHeight);
            if (pass == 1) SetClip();
            if (world.Scene != null) DrawNode(world.Scene.Root, root, 1f);
            DrawNode(world.Kept, root, 1f);
            finding = false;
        }
        // The focus ring and the prompts lie over everything.
        batch.Cuts.Order = int.MaxValue;
        if (Focused != null && ShowFocusRing && Hits.TryGetRect(Focused, out var fr))
        {
            float radius = Focused is Panel p ? p.CornerRadius + 4 : 6;
            textures.Ring(radius, 3f).Draw(batch, fr.Inflate(4), Colours.ToXna(new Rgba(90, 140, 255), 0.95f));
        }
        if (Prompts is { Count: > 0 } prompts) DrawPrompts(prompts, letterbox);
        batch.Flush();
    }

    /// <summary>A glyph badge over each control's top-left corner, kept on the canvas (a full-screen control gets it in the corner).</summary>
    void DrawPrompts(IReadOnlyList<(Node Node, string Glyph)> prompts, Letterbox letterbox)
    {
        for (int i = 0; i < prompts.Count; i++)
        {
            var (node, glyph) = prompts[i];
            if (!Hits.TryGetRect(node, out var r) || r.Width <= 0) continue;
            float h = 30, w = glyph.EndsWith('b') || glyph.EndsWith("start", StringComparison.Ordinal) ? 45 : 30;
            // A second glyph on the same control sits beside the first.
            float shift = 0;
            for (int k = 0; k < i; k++)
                if (prompts[k].Node == node) shift += 34;
            // A small round control (the gear) would be covered: its glyph hangs below it instead.
            // and a full-screen one (the story's "read on") has it in the bottom-right corner, by the next-line mark.
            bool small = r.Width < 80 && r.Height < 80;
            bool whole = r.Width >= letterbox.CanvasWidth - 1 && r.Height >= letterbox.CanvasHeight - 1;
            float gx = whole ? letterbox.CanvasWidth - w - 44 : small ? r.X + (r.Width - w) / 2 : r.X - 10;
            float gy = whole ? letterbox.CanvasHeight - h - 32 : small ? r.Y + r.Height - 4 : r.Y - 10;
            float x = Math.Clamp(gx + shift, 4, letterbox.CanvasWidth - w - 4), y = Math.Clamp(gy, 4, letterbox.CanvasHeight - h - 4);
            DrawImage(glyph, Rgba.White, new RectangleF(x, y, w, h), true, 1f);
        }
    }

    /// <summary>The batch clips to <see cref="currentClip"/>: the whole target pixels it touches, inside the target.</summary>
    void SetClip()
    {
        var c = currentClip;
        var (x0, y0) = box.ToWindow(c.X, c.Y);
        var (x1, y1) = box.ToWindow(c.Right, c.Bottom);
        var vp = device.Viewport;
        batch.Cuts.Clip = PixelRect.Around(x0, y0, x1, y1).Intersect(new PixelRect(0, 0, vp.Width, vp.Height));
    }

    void DrawNode(Node node, Placement parent, float parentAlpha)
    {
        // The geometry is the layout walk's, so a headless hit map matches what is drawn.
        if (!LayoutWalk.Drawn(node, parentAlpha, out float alpha)) return;
        var x = LayoutWalk.Place(node, parent);
        var rect = LayoutWalk.RectOf(node, x);
        int at = order++;

        if (finding)
        {
            if (node is Text pt) text.Prime(device, pt, TextBox(pt, rect, parent, x, out float ts), ts);
            FindOccluder(at, node, rect, x.S, alpha);
            FindChildren(node, x, rect, alpha);
            return;
        }

        // A node's own shadow goes at 2 × its order, the rest at one more: the node's own card covers its shadow's middle.
        batch.Cuts.Order = 2 * at + 1;
        if (Hidden(at, node, rect, x.S)) { }
        else if (node is Text t)
        {
            if (SoloText != null && t.Name != SoloText) return;
            if (t.Parent is Button { Interactable: false }) alpha *= 0.6f;
            text.Draw(batch, t, TextBox(t, rect, parent, x, out float ts), ts, alpha);
        }
        else if (IsStack(node, rect)) DrawStack(node, rect, alpha);
        else DrawWidget(node, rect, x.S, alpha);

        if (LayoutWalk.TakesInput(node)) Hits.Add(node, rect, currentClip);
        if (node.Closable) Hits.AddClosable(node, rect, currentClip);
        if (IsStack(node, rect)) return;

        if (node.Children.Count == 0) return;
        var childX = LayoutWalk.ChildOrigin(node, x);
        var saved = currentClip;
        bool clip = node.ClipChildren;
        if (clip)
        {
            currentClip = currentClip.Intersect(rect);
            SetClip();
        }
        if (!clip || currentClip.Width > 0 && currentClip.Height > 0)
        {
            var children = node.Children;
            for (int i = 0; i < children.Count; i++) DrawNode(children[i], childX, alpha);
        }
        if (clip)
        {
            currentClip = saved;
            SetClip();
        }
    }

    void FindChildren(Node node, Placement x, RectangleF rect, float alpha)
    {
        if (node.Children.Count == 0 || IsStack(node, rect)) return;
        var childX = LayoutWalk.ChildOrigin(node, x);
        var saved = currentClip;
        if (node.ClipChildren) currentClip = currentClip.Intersect(rect);
        if (!node.ClipChildren || currentClip.Width > 0 && currentClip.Height > 0)
        {
            var children = node.Children;
            for (int i = 0; i < children.Count; i++) DrawNode(children[i], childX, alpha);
        }
        currentClip = saved;
    }

    /// <summary>
    /// A plain panel or button drawn fully opaque: the part inside its rounded corners, shrunk to whole
    /// target pixels, hides whatever was drawn before it there (whole nodes for <see cref="Hidden"/>, quads
    /// cut in the batch).
    /// </summary>
    void FindOccluder(int at, Node node, RectangleF rect, float scale, float alpha)
    {
        if (node is not Panel panel || node.GetType() != typeof(Panel) && node.GetType() != typeof(Button)) return;
        var fill = node is Button b ? Colours.ButtonFill(b) : panel.Fill;
        // Opaque as drawn: a fade a hair short of 1 still gives full alpha in eight bits.
        if (Colours.ToXna(fill, alpha).A != 255) return;
        var inner = rect.Inflate(-(panel.CornerRadius * scale + 1)).Intersect(currentClip);
        var (x0, y0) = box.ToWindow(inner.X, inner.Y);
        var (x1, y1) = box.ToWindow(inner.Right, inner.Bottom);
        float l = MathF.Ceiling(x0), t = MathF.Ceiling(y0), r = MathF.Floor(x1), btm = MathF.Floor(y1);
        if (r - l < 8 || btm - t < 8) return;
        var (cl, ct) = box.ToCanvas(l, t);
        var (cr, cb) = box.ToCanvas(r, btm);
        occluders.Add((at, new RectangleF(cl, ct, cr - cl, cb - ct)));
        // For the quads under it the card is a cross: its straight sides are opaque up to their last two pixels.
        float side = 2f / box.Scale;
        AddCard(2 * at + 1, new RectangleF(rect.X + side, inner.Y, rect.Width - 2 * side, inner.Height));
        AddCard(2 * at + 1, new RectangleF(inner.X, rect.Y + side, inner.Width, rect.Height - 2 * side));
    }

    /// <summary>A card's opaque part in canvas pixels, inside the clip, as the whole target pixels inside it.</summary>
    void AddCard(int drawOrder, RectangleF part)
    {
        var r = part.Intersect(currentClip);
        var (x0, y0) = box.ToWindow(r.X, r.Y);
        var (x1, y1) = box.ToWindow(r.Right, r.Bottom);
        var hole = new PixelRect((int)MathF.Ceiling(x0), (int)MathF.Ceiling(y0), (int)MathF.Floor(x1), (int)MathF.Floor(y1));
        if (!hole.IsEmpty) batch.Cuts.AddCard(drawOrder, hole);
    }

    // How far a widget's own drawing can reach past its rectangle: shadows, a slider's knob, a text's glyphs.
    static RectangleF Extent(Node node, RectangleF rect, float scale) => node switch
    {
        Text t => rect.Inflate((t.FontSize + 8) * MathF.Max(scale, 1f)),
        Slider => rect.Inflate(rect.Height + 12),
        Panel p => rect.Inflate(p.Shadow * scale * 2.5f + 6),
        _ => rect.Inflate(6),
    };

    /// <summary>True when an opaque card drawn later covers everything this node draws itself.</summary>
    bool Hidden(int at, Node node, RectangleF rect, float scale)
    {
        // A text sized 0×0 draws over its parent's rectangle, not its own.
        if (occluders.Count == 0 || node is Text { Width: <= 0, Height: <= 0 }) return false;
        var e = Extent(node, rect, scale);
        for (int i = occluders.Count - 1; i >= 0 && occluders[i].Order > at; i--)
        {
            var o = occluders[i].Inner;
            if (e.X >= o.X && e.Y >= o.Y && e.Right <= o.Right && e.Bottom <= o.Bottom) return true;
        }
        return false;
    }

    bool IsStack(Node node, RectangleF rect) => LayerStacks.IsStack(node) && LayerStacks.Fits(rect.Width * box.Scale, rect.Height * box.Scale);

    /// <summary>A stack of full-size layers drawn as its composed picture, one target pixel per texel.</summary>
    void DrawStack(Node node, RectangleF rect, float alpha)
    {
        float pw = rect.Width * box.Scale, ph = rect.Height * box.Scale;
        var composed = stacks.Find(node, pw, ph);
        if (composed == null)
        {
            // What is gathered goes first: composing switches the target.
            batch.Flush();
            composed = stacks.Compose(node, pw, ph, target);
        }
        if (composed == null) return;
        batch.Draw(composed, new Vector2(rect.X, rect.Y), null, Colours.ToXna(Rgba.White, alpha), 0f, Vector2.Zero,
            new Vector2(1f / box.Scale), SpriteEffects.None, 0f);
    }

    /// <summary>Where a text is laid out and its scale; a text sized 0×0 fills its parent (a button's label follows the button).</summary>
    /// <summary>Where a text is laid out: its own box, or its parent's for a 0×0 text (a button's label, padded).</summary>
    public static RectangleF TextBox(Text t, RectangleF rect, Placement parent, Placement x, out float scale)
    {
        var tr = rect;
        bool fills = t.Width <= 0 && t.Height <= 0;
        if (fills && t.Parent != null)
            tr = new RectangleF(parent.Tx + (t.X + t.OffsetX) * parent.S, parent.Ty + (t.Y + t.OffsetY) * parent.S,
                t.Parent.Width * parent.S, t.Parent.Height * parent.S);
        scale = x.S == 0 ? 1 : (fills ? parent.S : x.S);
        return Pad(tr, t);
    }

    static RectangleF Pad(RectangleF r, Text t) =>
        t.Parent is Button && t.Width <= 0 ? new RectangleF(r.X + 8, r.Y + 2, MathF.Max(1, r.Width - 16), MathF.Max(1, r.Height - 4)) : r;

    void DrawWidget(Node node, RectangleF rect, float scale, float alpha)
    {
        if (node is not Panel panel) return;
        var fill = node is Button b ? Colours.ButtonFill(b) : panel.Fill;
        float radius = panel.CornerRadius * scale;
        sliceScale = scale > 0 ? scale : 1f;

        if (panel.Shadow > 0 && (fill.A > 0 || node is Image))
        {
            float blur = panel.Shadow * scale;
            float spread = TextureCache.ShadowSpread(blur);
            var sr = new RectangleF(rect.X - spread + blur * 0.15f, rect.Y - spread + blur * 0.55f, rect.Width + 2 * spread - blur * 0.3f, rect.Height + 2 * spread - blur * 0.3f);
            // An opaque card drawn next covers the shadow's middle (it lies inside the card by more than the corner radius).
            bool covered = fill.A == 255 && alpha >= 1f && node is not (Image or Slider or Bar or TextInput);
            batch.Cuts.Order--;
            textures.Shadow(panel.CornerRadius, panel.Shadow).Draw(batch, sr, Colours.ToXna(new Rgba(90, 50, 120, 60), alpha), sliceScale, covered);
            batch.Cuts.Order++;
        }

        switch (node)
        {
            case Slider slider:
                DrawBar(slider, rect, radius, fill, alpha);
                DrawKnob(slider, rect, alpha);
                break;
            case Bar bar:
                DrawBar(bar, rect, radius, fill, alpha);
                break;
            case Image image:
                if (fill.A > 0) FillRect(rect, radius, fill, alpha);
                DrawImage(image.Texture, image.Tint, rect, image.PreserveAspect, alpha);
                break;
            case TextInput input:
                FillRect(rect, radius, fill.A > 0 ? fill : Rgba.White, alpha);
                DrawInput(input, rect, scale, alpha);
                break;
            default:
                if (fill.A > 0) FillRect(rect, radius, fill, alpha);
                break;
        }

        if (node is TextInput { IsFocused: true } && panel.BorderWidth > 0)
            DrawRing(panel.CornerRadius, panel.BorderWidth, rect, FocusedField, alpha);
        else if (panel.BorderWidth > 0 && panel.Border.A > 0)
            DrawRing(panel.CornerRadius, panel.BorderWidth, rect, panel.Border, alpha);
        else if (node is TextInput ti)
            DrawRing(panel.CornerRadius, 1.5f, rect, ti.IsFocused ? FocusedField : new Rgba(200, 190, 215), alpha);

        if (node is Button { Icon.Length: > 0 } ib)
        {
            float side = MathF.Min(rect.Width, rect.Height) * 0.62f;
            bool centred = ib.Label.Content.Length == 0;
            var ir = centred
                ? new RectangleF(rect.X + (rect.Width - side) / 2, rect.Y + (rect.Height - side) / 2, side, side)
                : new RectangleF(rect.X + rect.Height * 0.2f, rect.Y + (rect.Height - side) / 2, side, side);
            DrawImage(ib.Icon, ib.IconTint, ir, true, ib.Interactable ? alpha : alpha * 0.5f);
        }
        sliceScale = 1f;
    }

    /// <summary>
    /// A border: its nine-slice's sides are as wide as a corner but clear past the line, so the clear cross
    /// inside it (a line's width and two pixels in, the corners left whole) is not sent.
    /// </summary>
    void DrawRing(float radius, float width, RectangleF rect, Rgba colour, float alpha)
    {
        var ring = textures.Ring(radius, width);
        float corner = MathF.Min(ring.CornerCanvas * sliceScale, MathF.Min(rect.Width, rect.Height) / 2f) * box.Scale;
        float line = (width * sliceScale + 2f) * box.Scale;
        float bend = MathF.Max(corner, line);
        var (x0, y0) = box.ToWindow(rect.X, rect.Y);
        var (x1, y1) = box.ToWindow(rect.Right, rect.Bottom);
        batch.Cuts.SetBlanks(Inside(x0 + line, y0 + bend, x1 - line, y1 - bend), Inside(x0 + bend, y0 + line, x1 - bend, y1 - line));
        ring.Draw(batch, rect, Colours.ToXna(colour, alpha), sliceScale);
        batch.Cuts.ClearBlanks();
    }

    /// <summary>The whole target pixels inside a float rectangle.</summary>
    static PixelRect Inside(float x0, float y0, float x1, float y1) =>
        new((int)MathF.Ceiling(x0), (int)MathF.Ceiling(y0), (int)MathF.Floor(x1), (int)MathF.Floor(y1));

    void FillRect(RectangleF rect, float radius, Rgba fill, float alpha)
    {
        if (radius <= 0.25f)
            batch.Draw(textures.Pixel.Texture, new Vector2(rect.X, rect.Y), textures.Pixel.Source, Colours.ToXna(fill, alpha), 0f, Vector2.Zero,
                new Vector2(rect.Width, rect.Height), SpriteEffects.None, 0f);
        else textures.Fill(radius / sliceScale).Draw(batch, rect, Colours.ToXna(fill, alpha), sliceScale);
    }

    void DrawBar(Bar bar, RectangleF rect, float radius, Rgba fill, float alpha)
    {
        FillRect(rect, radius, fill.A > 0 ? fill : new Rgba(230, 225, 240), alpha);
        float f = bar.Fraction;
        if (f <= 0) return;
        bool interactable = bar is not Slider sl || sl.Interactable;
        var colour = interactable ? bar.BarColour : Colours.Disabled(bar.BarColour);
        var fr = new RectangleF(rect.X, rect.Y, MathF.Max(MathF.Min(rect.Width, 2 * radius), rect.Width * f), rect.Height);
        FillRect(fr, MathF.Min(radius, fr.Width / 2), colour, alpha);
    }

    void DrawKnob(Slider slider, RectangleF rect, float alpha)
    {
        float d = MathF.Max(rect.Height * 1.6f, 14f);
        float cx = rect.X + rect.Width * slider.Fraction, cy = rect.Y + rect.Height / 2;
        var kr = new RectangleF(cx - d / 2, cy - d / 2, d, d);
        float k = sliceScale;
        textures.Shadow(d / 2 / k, 4).Draw(batch, kr.Inflate(TextureCache.ShadowSpread(4)), Colours.ToXna(new Rgba(40, 30, 80, 60), alpha), k);
        textures.Fill(d / 2 / k).Draw(batch, kr, Colours.ToXna(Rgba.White, alpha), k);
        textures.Ring(d / 2 / k, 2f).Draw(batch, kr, Colours.ToXna(slider.Interactable ? slider.BarColour : new Rgba(190, 190, 190), alpha), k);
    }

    void DrawImage(string key, Rgba tint, RectangleF rect, bool preserveAspect, float alpha)
    {
        var pic = textures.Get(key, rect.Width * box.Scale, rect.Height * box.Scale);
        if (pic == null || rect.Width <= 0 || rect.Height <= 0) return;
        pic.DrawnOnItsOwn = true;
        var r = rect;
        if (preserveAspect)
        {
            float s = MathF.Min(rect.Width / pic.Width, rect.Height / pic.Height);
            float w = pic.Width * s, h = pic.Height * s;
            r = new RectangleF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        var src = pic.Source;
        batch.Draw(pic.Texture, new Vector2(r.X, r.Y), src, Colours.ToXna(tint, alpha), 0f, Vector2.Zero,
            new Vector2(r.Width / src.Width, r.Height / src.Height), SpriteEffects.None, 0f);
    }

    /// <summary>Where a field's text was last drawn, so a click can find the caret position, and how far it is scrolled.</summary>
    sealed class FieldView
    {
        public float Scroll, OriginX, Scale = 1, Size;
        public string Shown = "";
        public bool Password;
    }

    readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextInput, FieldView> fieldViews = [];

    static readonly Rgba SelectionFill = new(255, 130, 180, 90);
    static readonly Rgba FocusedField = new(255, 130, 180);

    void DrawInput(TextInput input, RectangleF rect, float scale, float alpha)
    {
        float pad = 12 * scale;
        var inner = new RectangleF(rect.X + pad, rect.Y, MathF.Max(1, rect.Width - 2 * pad), rect.Height);
        var view = fieldViews.GetOrCreateValue(input);
        string composing = input.IsFocused ? input.Composition : "";
        bool placeholder = input.Content.Length == 0 && composing.Length == 0;
        string shown = input.Password ? Dots(input.Content) : input.Content;
        if (input.Password) composing = Dots(composing);
        float size = input.FontSize;
        int caretAt = ShownIndex(input, input.Caret);
        float Width(string s) => s.Length == 0 ? 0 : text.Measure(s, size, false) * scale;
        float before = Width(shown[..caretAt]);
        float composingWidth = Width(composing);
        float gap = composing.Length > 0 ? 2 * scale : 0;
        float total = Width(shown) + gap + composingWidth;

        // Scroll just enough to keep the caret (and what is being composed) in view.
        float room = inner.Width - 3 * scale;
        float caretEnd = before + gap + composingWidth;
        if (caretEnd - view.Scroll > room) view.Scroll = caretEnd - room;
        if (before - view.Scroll < 0) view.Scroll = before;
        view.Scroll = Math.Clamp(view.Scroll, 0, MathF.Max(0, total - room));
        float x = placeholder ? inner.X : inner.X - view.Scroll;
        view.OriginX = x; view.Scale = scale; view.Size = size; view.Shown = shown; view.Password = input.Password;

        float h = size * 1.15f * scale;
        float lineTop = inner.Y + (inner.Height - h) / 2;
        float a = input.Interactable ? alpha : alpha * 0.6f;
        var colour = input.TextColour;

        var saved = currentClip;
        currentClip = currentClip.Intersect(inner.Inflate(2 * scale));
        SetClip();
        if (placeholder)
        {
            if (input.Placeholder.Length > 0) text.DrawPlain(batch, input.Placeholder, size, x, inner, scale, new Rgba(160, 150, 175), a);
        }
        else
        {
            if (input.IsFocused && input.HasSelection && composing.Length == 0)
            {
                float s0 = Width(shown[..ShownIndex(input, input.SelectionStart)]);
                float s1 = Width(shown[..ShownIndex(input, input.SelectionStart + input.SelectionLength)]);
                batch.Draw(textures.Pixel.Texture, new Vector2(x + s0, lineTop), textures.Pixel.Source, Colours.ToXna(SelectionFill, a), 0f, Vector2.Zero,
                    new Vector2(s1 - s0, h), SpriteEffects.None, 0f);
            }
            if (composing.Length == 0) text.DrawPlain(batch, shown, size, x, inner, scale, colour, a);
            else
            {
                // Text the input method has not committed yet sits at the caret, underlined, as input methods show it.
                if (caretAt > 0) text.DrawPlain(batch, shown[..caretAt], size, x, inner, scale, colour, a);
                float cx = x + before + gap;
                text.DrawPlain(batch, composing, size, cx, inner, scale, colour, a);
                batch.Draw(textures.Pixel.Texture, new Vector2(cx, lineTop + h - MathF.Max(1f, 1.5f * scale)), textures.Pixel.Source, Colours.ToXna(colour, a),
                    0f, Vector2.Zero, new Vector2(composingWidth, MathF.Max(1f, 1.5f * scale)), SpriteEffects.None, 0f);
                if (caretAt < shown.Length) text.DrawPlain(batch, shown[caretAt..], size, cx + composingWidth + gap, inner, scale, colour, a);
            }
        }
        if (input.IsFocused && (composing.Length > 0 || (int)(Clock * 2) % 2 == 0))
        {
            float caret = placeholder ? inner.X : x + caretEnd;
            batch.Draw(textures.Pixel.Texture, new Vector2(caret, lineTop), textures.Pixel.Source, Colours.ToXna(colour, alpha),
                0f, Vector2.Zero, new Vector2(MathF.Max(1.5f, 2 * scale), h), SpriteEffects.None, 0f);
        }
        currentClip = saved;
        SetClip();
    }

    /// <summary>The caret position in a field nearest a canvas x, from where its text was last drawn.</summary>
    public int CaretAt(TextInput input, float canvasX)
    {
        if (!fieldViews.TryGetValue(input, out var view) || view.Shown.Length == 0) return input.Content.Length;
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(view.Shown);
        int best = 0;
        float bestDistance = MathF.Abs(canvasX - view.OriginX);
        for (int k = 1; k <= starts.Length; k++)
        {
            int end = k < starts.Length ? starts[k] : view.Shown.Length;
            float px = view.OriginX + text.Measure(view.Shown[..end], view.Size, false) * view.Scale;
            float d = MathF.Abs(canvasX - px);
            if (d < bestDistance) { bestDistance = d; best = k; }
        }
        // The k-th character boundary of what is shown is the k-th one of the content (dots stand one for one).
        var contentStarts = System.Globalization.StringInfo.ParseCombiningCharacters(input.Content);
        return best >= contentStarts.Length ? input.Content.Length : contentStarts[best];
    }

    /// <summary>A content index as an index into what the field shows (a password shows one dot per character).</summary>
    static int ShownIndex(TextInput input, int contentIndex)
    {
        if (!input.Password) return Math.Clamp(contentIndex, 0, input.Content.Length);
        int n = 0;
        foreach (var start in System.Globalization.StringInfo.ParseCombiningCharacters(input.Content))
            if (start < contentIndex) n++;
        return n;
    }

    public void Dispose() => stacks.Dispose();

    static string Dots(string s) => s.Length == 0 ? "" : new string('●', new System.Globalization.StringInfo(s).LengthInTextElements);
}
