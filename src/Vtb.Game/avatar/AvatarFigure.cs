using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Avatar;

/// <summary>
/// Builds the streamer's figure: one image per layer, stacked on a 4:5 rectangle, with an
/// <see cref="AvatarEditor"/> that reads the player's avatar string as it wakes and a
/// <see cref="AvatarTalk"/> for the stream's talking mouth. Every screen that shows the figure uses this:
/// <code>
/// // in a scene build, after PlayerRecord.CreateIn(root, …):
/// var figure = AvatarFigure.Build(root, x, y, height);           // the player's look, width = height × 0.8
/// figure.Node.GetBehaviour&lt;AvatarTalk&gt;()!.Talking = true;        // mouth moves (while live)
/// AvatarFace.Show(figure, "微笑");                                 // a story expression, "普通" to go back
/// AvatarFigure.Build(root, x, y, height, "npc", look: "3s0.3s…");  // a fixed look that never saves
/// </code>
/// The art's body ends at the bottom edge, so place the figure with its bottom on a card edge or the screen's.
/// </summary>
public static class AvatarFigure
{
    public const string NodeName = "avatar_figure";

    /// <summary>
    /// Adds the figure under <paramref name="parent"/> with its top-left corner at (x, y) and the given
    /// height (the width follows the art's 4:5 shape). Returns the figure's controller. With
    /// <paramref name="look"/> the figure shows that avatar string instead of the player's.
    /// </summary>
    public static AvatarEditor Build(Node parent, float x, float y, float height, string name = NodeName, string? look = null)
    {
        float width = height * AvatarArt.CanvasWidth / AvatarArt.CanvasHeight;
        var root = parent.Add(new Node(name) { IgnoreInput = true }.SetBounds(x, y, width, height));
        var layers = new Dictionary<string, Image>();
        foreach (var layer in AvatarArt.Order)
        {
            var image = root.Add(new Image(layer.Node, AvatarArt.Key(layer.Part, 0, layer.Layer)) { IgnoreInput = true });
            image.SetBounds(0, 0, width, height);
            if (!layer.Shown) image.SetActive(false);
            layers[layer.Node] = image;
        }
        var m = new AvatarEditor(LayersOf(layers), look);
        // Until a string is read (no record, or a new player's empty one) the figure wears the starting look.
        m.ApplyLook(AvatarLook.Parse(new PlayerDefaults().AvatarStyle) ?? new AvatarLook());
        m.SetAvatar();
        // The talking mouth first, so the controller that reads the look wakes with everything in place.
        root.AddBehaviour(new AvatarTalk { Mouth = layers["A嘴"], TalkingMouth = layers["A嘴_說話"] });
        root.AddBehaviour(m);
        return m;
    }

    static AvatarLayers LayersOf(Dictionary<string, Image> l) => new()
    {
        A衣服 = l["A衣服"],
        A衣服顏色 = l["A衣服顏色_"],
        A衣服陰影 = l["A衣服陰影_"],
        A左眼 = l["A左眼"],
        A左眼顏色 = l["A左眼顏色_"],
        A左眼陰影 = l["A左眼陰影_"],
        A右眼 = l["A右眼"],
        A右眼顏色 = l["A右眼顏色_"],
        A右眼陰影 = l["A右眼陰影_"],
        A眼睛 = l["A眼睛"],
        A眼睛顏色 = l["A眼睛顏色_"],
        A眼睛陰影 = l["A眼睛陰影_"],
        A面部表情 = l["A面部表情"],
        A眉毛 = l["A眉毛"],
        A嘴 = l["A嘴"],
        A頭髮後底線條 = l["A頭髮後底線條"],
        A頭髮後底顏色 = l["A頭髮後底顏色"],
        A頭髮陰影 = l["A頭髮陰影_"],
        A頭髮線條 = l["A頭髮線條"],
        A頭髮顏色 = l["A頭髮顏色_"],
        A臉色 = l["A臉色"],
        A耳朵前 = l["A耳朵_前"],
        A耳朵前顏色 = l["A耳朵_前_顏色"],
        A耳朵後 = l["A耳朵_後"],
        A耳朵後顏色 = l["A耳朵_後_顏色"],
        A配件 = l["A配件"],
    };
}
