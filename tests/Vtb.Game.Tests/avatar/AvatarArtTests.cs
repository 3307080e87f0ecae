/*
 * Holds the SVG files under assets/art and the figure's variant lists to what the avatar code
 * expects of them. Two tests read the files directly, finding the folder from the solution file;
 * AvatarArt.Order and AvatarArt.Keys say which textures have to exist. The other two build a
 * figure in AvatarWorld and check its list lengths and the indexes it stores. New art therefore
 * needs its files, canvas, white colour layers and matching list lengths together.
 */
using System.Xml.Linq;
using Vtb.Game.Avatar;

namespace Vtb.Game.Tests.Avatar;

public class AvatarArtTests
{
    static readonly string ArtRoot = FindArtRoot();

    /// <summary>
    /// Walks up from the test binaries to the first folder holding Vtb.sln, so the result does not
    /// depend on the build's output path. It throws when no parent has that file, which fails the
    /// tests of this class when ArtRoot is initialised.
    /// </summary>
    static string FindArtRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vtb.sln"))) return Path.Combine(dir.FullName, "assets", "art");
        throw new DirectoryNotFoundException("No repository root above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string> AllKeys()
    {
        var keys = new TheoryData<string>();
        // Duplicate pairs of part and layer are dropped so that a texture is not listed as a test
        // case twice.
        foreach (var layer in AvatarArt.Order.DistinctBy(l => (l.Part, l.Layer)))
            foreach (var key in AvatarArt.Keys(layer.Part, layer.Layer)) keys.Add(key);
        return keys;
    }

    [Theory]
    [MemberData(nameof(AllKeys))]
    public void Every_texture_the_figure_can_use_is_an_svg_on_the_shared_canvas(string key)
    {
        var file = Path.Combine(ArtRoot, key + ".svg");
        Assert.True(File.Exists(file), "missing " + file);
        var root = XDocument.Load(file).Root!;
        Assert.Equal("svg", root.Name.LocalName);
        Assert.Equal("0 0 512 640", root.Attribute("viewBox")?.Value);
    }

    [Fact]
    public void Colour_layers_are_white_so_the_tint_gives_their_colour()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(ArtRoot, "avatar"), "colour.svg", SearchOption.AllDirectories))
        {
            // Reads fill attributes only. Elements without one, or with "none", are skipped, and
            // the comparison is exact, so "white" or "#FFF" would fail.
            var fills = XDocument.Load(file).Descendants().Select(e => e.Attribute("fill")?.Value).Where(f => f != null && f != "none");
            Assert.All(fills, f => Assert.Equal("#ffffff", f));
        }
    }

    [Fact]
    public void Every_variant_list_of_the_figure_is_filled_from_the_art()
    {
        using var w = new AvatarWorld("");
        var m = w.Avatar;
        IReadOnlyList<string>[] lists =
        [
            m.衣服, m.衣服顏色, m.衣服陰影, m.眼睛線條, m.眼睛顏色, m.眼睛陰影, m.左眼線條, m.左眼顏色, m.左眼陰影,
            m.右眼線條, m.右眼顏色, m.右眼陰影, m.面部表情, m.頭髮後底線條, m.頭髮後底顏色, m.頭髮線條, m.頭髮顏色, m.頭髮陰影,
            m.臉色, m.眉毛, m.嘴, m.耳前, m.耳前顏色, m.耳後, m.耳後顏色, m.配件,
        ];
        Assert.All(lists, l => Assert.True(l.Count >= 4));
        // Layers of one part step together, so their lists must be equally long.
        Assert.Equal(m.衣服.Count, m.衣服陰影.Count);
        Assert.Equal(m.耳前.Count, m.耳後顏色.Count);
        Assert.Equal(m.頭髮線條.Count, m.頭髮陰影.Count);
    }

    [Fact]
    public void Stepping_every_part_many_times_keeps_every_stored_index_within_its_list()
    {
        using var w = new AvatarWorld("");
        // The fixed seed repeats the same 400 steps on each run. Next(13) picks part values 0 to
        // 12 and Next(2) picks the direction.
        var rng = new Random(5);
        for (int i = 0; i < 400; i++)
            w.Avatar.ChangeAvatarNumber((AvatarPart)rng.Next(13), rng.Next(2) == 0);
        // Parsing the string that would be saved checks the stored indexes, not just the fields in
        // memory.
        var look = AvatarLook.Parse(w.Avatar.AvatarString())!;
        var m = w.Avatar;
        Assert.InRange(look.衣服, 0, m.衣服.Count - 1);
        Assert.InRange(look.左眼, 0, m.左眼線條.Count - 1);
        Assert.InRange(look.右眼, 0, m.右眼線條.Count - 1);
        Assert.InRange(look.頭髮, 0, m.頭髮線條.Count - 1);
        Assert.InRange(look.頭髮後底, 0, m.頭髮後底線條.Count - 1);
        Assert.InRange(look.眉毛, 0, m.眉毛.Count - 1);
        Assert.InRange(look.嘴, 0, m.嘴.Count - 1);
        Assert.InRange(look.臉色, 0, m.臉色.Count - 1);
        Assert.InRange(look.配件, 0, m.配件.Count - 1);
        Assert.InRange(look.耳朵, 0, m.耳前.Count - 1);
    }
}
