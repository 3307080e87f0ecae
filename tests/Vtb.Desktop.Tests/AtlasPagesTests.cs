/*
 * Checks the packing of pictures and font glyphs onto shared pages with no graphics device.
 * Recorder builds an AtlasPages whose texture factory returns null and whose upload callback
 * stores page, rectangle and texels in a list. The tests call Place and compare the returned slots
 * with those uploads, which they expect in the order of the calls. The font tests hand fonts over
 * with Share, then look at which page a font holds after a page fills or after Follow.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Vtb.Desktop.Rendering;

namespace Vtb.Desktop.Tests;

/// <summary>
/// The packing of the shared art and glyph pages, without a window: what is placed never overlaps, its gutter
/// repeats its edges, a full page opens the next one and takes the fonts along, and a font's own new page is
/// where everything goes next.
/// </summary>
public class AtlasPagesTests
{
    sealed class Recorder
    {
        public readonly List<(int Page, Rectangle Rect, byte[] Texels)> Uploads = [];

        /// <summary>
        /// The factory's null stands in for a texture, so the tests may look at rectangles and
        /// bytes but must not draw from a page.
        /// </summary>
        public AtlasPages Pages(int size) => new(size, _ => null, (page, _, rect, texels) => Uploads.Add((page, rect, texels)));
    }

    /// <summary>
    /// Four bytes per texel, with the same value in all four channels.
    /// </summary>
    static byte[] Solid(int w, int h, byte value) => Enumerable.Repeat(value, w * h * 4).ToArray();

    [Fact]
    public void The_gutter_repeats_the_nearest_edge_texel_all_round()
    {
        // A 3×2 picture whose texels are all different: 1..6 in every channel.
        var rgba = new byte[3 * 2 * 4];
        // Texel i holds i + 1, so a gutter texel copied from the wrong place shows up by its
        // value.
        for (int i = 0; i < 6; i++) rgba.AsSpan(i * 4, 4).Fill((byte)(i + 1));
        const int g = 2;
        var padded = AtlasPages.WithGutter(3, 2, rgba, g);
        int w = 3 + 2 * g, h = 2 + 2 * g;
        Assert.Equal(w * h * 4, padded.Length);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Clamping gives the nearest picture texel. At x = 0, y = 5 it gives sx = 0 and sy
                // = 1, so the expected value is 1 * 3 + 0 + 1 = 4.
                int sx = Math.Clamp(x - g, 0, 2), sy = Math.Clamp(y - g, 0, 1);
                var want = (byte)(sy * 3 + sx + 1);
                Assert.True(padded.AsSpan((y * w + x) * 4, 4).ToArray().All(b => b == want), $"texel ({x},{y}) is not a copy of ({sx},{sy})");
            }
    }

    [Fact]
    public void Placed_pictures_lie_apart_inside_the_page_and_their_source_leaves_the_gutter_out()
    {
        var rec = new Recorder();
        var atlas = rec.Pages(256);
        var slots = new List<AtlasSlot>();
        // Sizes in mixed order, and heights three more than widths, so that swapped axes or a
        // packer that relies on sorted input would fail.
        int[] sides = [1, 7, 30, 64, 13, 2, 50, 19];
        foreach (var side in sides) slots.Add(atlas.Place(side, side + 3, Solid(side, side + 3, (byte)side)));

        Assert.Equal(1, atlas.PageCount);
        for (int i = 0; i < slots.Count; i++)
        {
            // Upload i belongs to slot i only because Place uploads once per call, at once.
            // Batching or reordering uploads would break this pairing.
            var (page, rect, texels) = rec.Uploads[i];
            var inner = slots[i].Source;
            // The upload covers the gutter, while the slot's source is the bare picture inside it.
            Assert.Equal(new Rectangle(rect.X + AtlasPages.Gutter, rect.Y + AtlasPages.Gutter, sides[i], sides[i] + 3), inner);
            Assert.True(new Rectangle(0, 0, 256, 256).Contains(rect), $"{rect} is off the page");
            Assert.Equal(rect.Width * rect.Height * 4, texels.Length);
            for (int j = 0; j < i; j++)
                Assert.False(rect.Intersects(rec.Uploads[j].Rect), $"{rect} overlaps {rec.Uploads[j].Rect}");
        }
    }

    [Fact]
    public void A_full_page_opens_the_next_and_the_fonts_move_to_it_while_earlier_places_stay()
    {
        var rec = new Recorder();
        var atlas = rec.Pages(64);
        var regular = new FontSystem();
        var bold = new FontSystem();
        atlas.Share(regular);
        atlas.Share(bold);
        Assert.Same(atlas.Page(0), regular.CurrentAtlas);

        // 16 texels with their gutter: at most sixteen fit a 64-texel page, so twenty fill it and go on to the next.
        var slots = Enumerable.Range(0, 20).Select(_ => atlas.Place(12, 12, Solid(12, 12, 9))).ToList();

        Assert.Equal(2, atlas.PageCount);
        int onFirst = slots.Count(s => s.Page == 0);
        // With a gutter of 2 on both sides a picture takes 12 + 4 = 16 texels, and 64 / 16 = 4 per
        // side gives sixteen. The lower bound lets the packer waste up to half the page.
        Assert.InRange(onFirst, 8, 16);
        Assert.All(slots.Skip(onFirst), s => Assert.Equal(1, s.Page));
        Assert.Same(atlas.Page(1), regular.CurrentAtlas);
        Assert.Same(atlas.Page(1), bold.CurrentAtlas);
        // Nothing was written twice over the first page's places.
        var first = rec.Uploads.Where(u => u.Page == 0).Select(u => u.Rect).ToList();
        // Only identical rectangles are caught here; partial overlap is covered by the pairwise
        // check in the test above.
        Assert.Equal(first.Count, first.Distinct().Count());
    }

    [Fact]
    public void A_page_a_font_opened_for_itself_is_where_the_other_font_and_the_next_picture_go()
    {
        var atlas = new Recorder().Pages(128);
        var regular = new FontSystem();
        var bold = new FontSystem();
        atlas.Share(regular);
        atlas.Share(bold);

        // As the font does when a glyph no longer fits on its page.
        var own = new FontAtlas(128, 128, 256, null!);
        // The font changes its page without telling the atlas. Follow has to notice the unknown
        // page, adopt it as page 1 and pass it on to the other font.
        regular.SetFontAtlas(own);
        atlas.Follow();

        Assert.Equal(2, atlas.PageCount);
        Assert.Same(own, atlas.Page(1));
        Assert.Same(own, bold.CurrentAtlas);
        Assert.Equal(1, atlas.Place(10, 10, Solid(10, 10, 1)).Page);
        // Once followed, a frame changes nothing.
        atlas.Follow();
        Assert.Equal(2, atlas.PageCount);
    }

    [Fact]
    public void A_picture_drawn_again_larger_gets_a_new_place_and_the_old_one_is_left_as_it_was()
    {
        var rec = new Recorder();
        var atlas = rec.Pages(256);
        var small = atlas.Place(16, 16, Solid(16, 16, 1));
        var neighbour = atlas.Place(16, 16, Solid(16, 16, 2));
        // Stands for the first picture redrawn at a larger size. Place is not told so and simply
        // hands out another slot.
        var larger = atlas.Place(40, 40, Solid(40, 40, 3));

        Assert.NotEqual(small.Source.Location, larger.Source.Location);
        Assert.False(larger.Source.Intersects(small.Source) || larger.Source.Intersects(neighbour.Source));
        Assert.Equal(3, rec.Uploads.Count);
        // 16 + 2 * 2 = 20: the first upload still has its gutter and its old position.
        Assert.Equal(new Rectangle(small.Source.X - AtlasPages.Gutter, small.Source.Y - AtlasPages.Gutter, 20, 20), rec.Uploads[0].Rect);
    }

    [Theory]
    [InlineData(AtlasPages.LargestPacked, AtlasPages.LargestPacked, true)]
    [InlineData(AtlasPages.LargestPacked + 1, 10, false)]
    [InlineData(10, AtlasPages.LargestPacked + 1, false)]
    public void Only_pictures_up_to_the_largest_packed_side_go_on_a_page(int w, int h, bool packs)
    {
        // A page of the real size, so that the packing limit decides and not the page's edge.
        var atlas = new Recorder().Pages(AtlasPages.PageSize);
        Assert.Equal(packs, atlas.Packs(w, h));
        // The texel array has the right length for the size, which leaves the size as the reason
        // for the exception.
        if (!packs) Assert.Throws<ArgumentException>(() => atlas.Place(w, h, Solid(w, h, 0)));
    }

    [Fact]
    public void A_picture_wider_than_a_small_page_is_not_packed()
    {
        var atlas = new Recorder().Pages(256);
        // The gutter counts towards the page: 252 + 4 = 256 just fits, and one texel more does
        // not.
        Assert.True(atlas.Packs(256 - 2 * AtlasPages.Gutter, 10));
        Assert.False(atlas.Packs(256 - 2 * AtlasPages.Gutter + 1, 10));
    }
}
