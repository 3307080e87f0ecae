using Vtb.Desktop.Rendering;

namespace Vtb.Desktop.Tests;

/// <summary>
/// The cutting every drawn quad goes through: clipping to the clip rectangle and taking out the opaque cards
/// drawn later, with texture coordinates cut in proportion and every pixel centre in exactly one piece.
/// </summary>
public class QuadCutsTests
{
    // A 100×50 quad at (10, 20) over the whole texture.
    static readonly Quad Sample = new(10, 20, 110, 70, 0, 0, 1, 1);

    public static TheoryData<string, PixelRect, float[]?> Clips() => new()
    {
        // name, clip, what is left (x0 y0 x1 y1 u0 v0 u1 v1) or null for nothing
        { "inside", new(0, 0, 200, 200), [10, 20, 110, 70, 0, 0, 1, 1] },
        { "left edge", new(35, 0, 200, 200), [35, 20, 110, 70, 0.25f, 0, 1, 1] },
        { "right edge", new(0, 0, 60, 200), [10, 20, 60, 70, 0, 0, 0.5f, 1] },
        { "top edge", new(0, 30, 200, 200), [10, 30, 110, 70, 0, 0.2f, 1, 1] },
        { "bottom edge", new(0, 0, 200, 45), [10, 20, 110, 45, 0, 0, 1, 0.5f] },
        { "corner", new(85, 57, 200, 200), [85, 57, 110, 70, 0.75f, 0.74f, 1, 1] },
        { "nothing left", new(120, 0, 200, 200), null },
        { "touching only", new(0, 70, 200, 90), null },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_quad_is_clipped_with_its_texture_cut_in_proportion(string name, PixelRect clip, float[]? left)
    {
        var cuts = new QuadCuts { Clip = clip };
        var pieces = cuts.Pieces(Sample).ToArray();
        if (left == null)
        {
            Assert.True(pieces.Length == 0, name);
            return;
        }
        var p = Assert.Single(pieces);
        float[] got = [p.X0, p.Y0, p.X1, p.Y1, p.U0, p.V0, p.U1, p.V1];
        for (int i = 0; i < got.Length; i++) Assert.True(MathF.Abs(got[i] - left[i]) < 1e-5f, $"{name}: [{i}] {got[i]} != {left[i]}");
    }

    public static TheoryData<string, PixelRect, int> Holes() => new()
    {
        // name, card over the quad, pieces left
        { "in the middle", new(40, 30, 80, 60), 4 },
        { "over the left edge", new(0, 30, 40, 60), 3 },
        { "over the right edge", new(80, 30, 200, 60), 3 },
        { "over the top edge", new(40, 0, 80, 40), 3 },
        { "over the bottom edge", new(40, 40, 80, 200), 3 },
        { "over a corner", new(0, 0, 40, 40), 2 },
        { "across the whole height", new(40, 0, 80, 200), 2 },
        { "covering all of it", new(0, 0, 200, 200), 0 },
        { "beside it", new(120, 0, 200, 200), 1 },
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void A_card_drawn_later_takes_out_what_it_covers_and_nothing_else(string name, PixelRect card, int expected)
    {
        var cuts = new QuadCuts { Order = 1 };
        cuts.AddCard(2, card);
        var pieces = cuts.Pieces(Sample).ToArray();
        Assert.True(pieces.Length == expected, $"{name}: {pieces.Length} pieces");
        AssertEachPixelOnce(pieces, [card], name);
        foreach (var p in pieces) AssertTextureFollows(p, name);
    }

    [Fact]
    public void A_card_drawn_before_or_with_the_quad_covers_nothing()
    {
        var cuts = new QuadCuts { Order = 5 };
        cuts.AddCard(3, new PixelRect(0, 0, 200, 200));
        cuts.AddCard(5, new PixelRect(0, 0, 200, 200));
        Assert.Equal(Sample, Assert.Single(cuts.Pieces(Sample).ToArray()));

        // The same cards cover a quad drawn before them.
        cuts.Order = 2;
        Assert.Empty(cuts.Pieces(Sample).ToArray());
    }

    [Fact]
    public void Cards_inside_cards_and_a_clip_together_leave_each_pixel_once()
    {
        // A dialog card, buttons inside it (drawn after it), one card straddling its edge, an off-pixel quad.
        var quad = new Quad(3.4f, 2.6f, 187.7f, 121.2f, 0.1f, 0.2f, 0.9f, 0.7f);
        PixelRect[] cards = [new(20, 10, 160, 110), new(30, 20, 60, 40), new(70, 20, 100, 40), new(150, 50, 200, 70)];
        var cuts = new QuadCuts { Clip = new PixelRect(0, 5, 180, 200) };
        for (int i = 0; i < cards.Length; i++) cuts.AddCard(10 + i, cards[i]);
        var pieces = cuts.Pieces(quad).ToArray();
        AssertEachPixelOnce(pieces, cards, "nested", quad, cuts.Clip);
        // The buttons inside the dialog card cut nothing more from a quad under the card: few pieces.
        Assert.True(pieces.Length <= 8, $"{pieces.Length} pieces");

        // Drawn between the dialog card and its buttons (the card's own fill), the buttons still cut it.
        cuts.Order = 10;
        var fill = cuts.Pieces(quad).ToArray();
        AssertEachPixelOnce(fill, cards[1..], "fill", quad, cuts.Clip);
    }

    [Fact]
    public void Blanks_leave_their_pixels_out_of_the_next_quads_only()
    {
        var cuts = new QuadCuts();
        cuts.SetBlanks(new PixelRect(20, 30, 100, 60), new PixelRect(50, 25, 70, 65));
        var pieces = cuts.Pieces(Sample).ToArray();
        AssertEachPixelOnce(pieces, [new(20, 30, 100, 60), new(50, 25, 70, 65)], "blanks");
        cuts.ClearBlanks();
        Assert.Equal(Sample, Assert.Single(cuts.Pieces(Sample).ToArray()));
    }

    /// <summary>Every pixel centre of the quad (inside the clip) is in exactly one piece unless a hole has it.</summary>
    static void AssertEachPixelOnce(Quad[] pieces, PixelRect[] holes, string name, Quad? quad = null, PixelRect? clip = null)
    {
        var q = quad ?? Sample;
        for (int y = (int)MathF.Floor(q.Y0) - 1; y <= q.Y1 + 1; y++)
            for (int x = (int)MathF.Floor(q.X0) - 1; x <= q.X1 + 1; x++)
            {
                float cx = x + 0.5f, cy = y + 0.5f;
                bool inQuad = cx >= q.X0 && cx < q.X1 && cy >= q.Y0 && cy < q.Y1
                    && (clip is not { } c || cx >= c.Left && cx < c.Right && cy >= c.Top && cy < c.Bottom);
                bool inHole = holes.Any(h => cx >= h.Left && cx < h.Right && cy >= h.Top && cy < h.Bottom);
                int hits = pieces.Count(p => cx >= p.X0 && cx < p.X1 && cy >= p.Y0 && cy < p.Y1);
                Assert.True(hits == (inQuad && !inHole ? 1 : 0), $"{name}: pixel {x},{y} drawn {hits} times");
            }
    }

    /// <summary>A piece samples the texture where the whole quad would have there.</summary>
    static void AssertTextureFollows(Quad p, string name)
    {
        float U(float x) => (x - Sample.X0) / (Sample.X1 - Sample.X0);
        float V(float y) => (y - Sample.Y0) / (Sample.Y1 - Sample.Y0);
        Assert.True(MathF.Abs(p.U0 - U(p.X0)) < 1e-5f && MathF.Abs(p.U1 - U(p.X1)) < 1e-5f, $"{name}: u {p}");
        Assert.True(MathF.Abs(p.V0 - V(p.Y0)) < 1e-5f && MathF.Abs(p.V1 - V(p.Y1)) < 1e-5f, $"{name}: v {p}");
    }
}
