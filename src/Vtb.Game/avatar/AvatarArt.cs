namespace Vtb.Game.Avatar;

/// <summary>Which stored colour a figure layer takes as its tint.</summary>
public enum AvatarTint { None, Clothes, LeftEye, RightEye, EyeSet, Hair }

/// <summary>One picture layer of the figure: its node name, art folder, layer file and tint.</summary>
public sealed record AvatarLayer(string Node, string Part, string Layer, AvatarTint Tint, bool Shown = true);

/// <summary>
/// The figure's artwork: texture keys "avatar/&lt;part&gt;/&lt;variant&gt;/&lt;layer&gt;" (the host reads
/// assets/art/avatar/&lt;part&gt;/&lt;variant&gt;/&lt;layer&gt;.svg), how many variants each part has, and the
/// stacking order. Every layer is drawn on the same 512×640 canvas, so layers stack by plain overlay.
/// </summary>
public static class AvatarArt
{
    public const float CanvasWidth = 512f;
    public const float CanvasHeight = 640f;

    public const string Line = "line";
    public const string Colour = "colour";
    public const string Shadow = "shadow";

    /// <summary>Variants drawn for each art folder.</summary>
    public static readonly IReadOnlyDictionary<string, int> Variants = new Dictionary<string, int>
    {
        ["clothes"] = 4,
        ["eye_left"] = 5,
        ["eye_right"] = 5,
        ["eyes"] = 4,
        ["expression"] = 4,
        ["hair_back"] = 5,
        ["hair_front"] = 4,
        ["complexion"] = 4,
        ["eyebrows"] = 4,
        ["mouth"] = 5,
        ["ears_front"] = 5,
        ["ears_back"] = 5,
        ["accessory"] = 5,
        ["body"] = 1,
        ["mouth_talk"] = 1,
    };

    public static string Key(string part, int variant, string layer) => $"avatar/{part}/{variant}/{layer}";

    /// <summary>Keys of one layer for every variant of its part, in variant order.</summary>
    public static List<string> Keys(string part, string layer) =>
        Enumerable.Range(0, Variants[part]).Select(v => Key(part, v, layer)).ToList();

    /// <summary>Bottom to top. The eye set and the talking mouth wait hidden until a screen wants them.</summary>
    public static readonly IReadOnlyList<AvatarLayer> Order =
    [
        new("A頭髮後底顏色", "hair_back", Colour, AvatarTint.Hair),
        new("A頭髮後底線條", "hair_back", Line, AvatarTint.None),
        new("A耳朵_後_顏色", "ears_back", Colour, AvatarTint.Hair),
        new("A耳朵_後", "ears_back", Line, AvatarTint.None),
        new("A身體", "body", Line, AvatarTint.None),
        new("A衣服顏色_", "clothes", Colour, AvatarTint.Clothes),
        new("A衣服陰影_", "clothes", Shadow, AvatarTint.None),
        new("A衣服", "clothes", Line, AvatarTint.None),
        new("A臉色", "complexion", Line, AvatarTint.None),
        new("A左眼顏色_", "eye_left", Colour, AvatarTint.LeftEye),
        new("A左眼陰影_", "eye_left", Shadow, AvatarTint.None),
        new("A左眼", "eye_left", Line, AvatarTint.None),
        new("A右眼顏色_", "eye_right", Colour, AvatarTint.RightEye),
        new("A右眼陰影_", "eye_right", Shadow, AvatarTint.None),
        new("A右眼", "eye_right", Line, AvatarTint.None),
        new("A眼睛顏色_", "eyes", Colour, AvatarTint.EyeSet, Shown: false),
        new("A眼睛陰影_", "eyes", Shadow, AvatarTint.None, Shown: false),
        new("A眼睛", "eyes", Line, AvatarTint.None, Shown: false),
        new("A嘴", "mouth", Line, AvatarTint.None),
        new("A嘴_說話", "mouth_talk", Line, AvatarTint.None, Shown: false),
        new("A頭髮陰影_", "hair_front", Shadow, AvatarTint.None),
        new("A頭髮顏色_", "hair_front", Colour, AvatarTint.Hair),
        new("A頭髮線條", "hair_front", Line, AvatarTint.None),
        new("A耳朵_前_顏色", "ears_front", Colour, AvatarTint.Hair),
        new("A耳朵_前", "ears_front", Line, AvatarTint.None),
        new("A眉毛", "eyebrows", Line, AvatarTint.None),
        new("A面部表情", "expression", Line, AvatarTint.None),
        new("A配件", "accessory", Line, AvatarTint.None),
    ];
}
