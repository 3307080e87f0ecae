namespace Vtb.Game.Avatar;

/// <summary>
/// The story's expressions on a figure. The avatar string has no expressions, so each one lays the
/// single-set eyes, the expression marks, and a brow, mouth or cheek of its own over the stored look for
/// as long as it is shown; "普通" (and any name it does not know) is the stored look itself.
/// </summary>
public static class AvatarFace
{
    public const string Plain = "普通";

    /// <summary>What an expression lays over the look; -1 keeps the stored part.</summary>
    sealed record Face(int EyeSet = -1, int Marks = 0, int Brows = -1, int Mouth = -1, bool OpenMouth = false, int Cheeks = -1);

    static readonly Dictionary<string, Face> Faces = new()
    {
        ["微笑"] = new(EyeSet: 0, Mouth: 2),                  // closed happy eyes, open laugh
        ["驚訝"] = new(Brows: 2, OpenMouth: true),            // raised brows, round open mouth
        ["難過"] = new(EyeSet: 1, Brows: 3, Mouth: 3),        // lowered lids, worried brows, small mouth
        ["生氣"] = new(Marks: 3, Brows: 1, Mouth: 3),         // anger mark, hard brows, pout
        ["害羞"] = new(Marks: 2, Brows: 3, Mouth: 1, Cheeks: 1), // sweat drop, deep blush, wavy mouth
    };

    public static IEnumerable<string> Known => Faces.Keys.Prepend(Plain);

    public static void Show(AvatarEditor figure, string expression)
    {
        // Back to the stored look first, so expressions never pile up.
        figure.SetAvatar();
        var face = Faces.GetValueOrDefault(expression) ?? new Face();
        foreach (var (layer, list) in new[] { (figure.Layers.A眼睛, figure.眼睛線條), (figure.Layers.A眼睛顏色, figure.眼睛顏色), (figure.Layers.A眼睛陰影, figure.眼睛陰影) })
        {
            bool shown = face.EyeSet >= 0 && face.EyeSet < list.Count;
            layer.SetActive(shown);
            if (shown) layer.Texture = list[face.EyeSet];
        }
        Put(figure.Layers.A面部表情, figure.面部表情, face.Marks);
        Put(figure.Layers.A眉毛, figure.眉毛, face.Brows);
        Put(figure.Layers.A嘴, figure.嘴, face.Mouth);
        Put(figure.Layers.A臉色, figure.臉色, face.Cheeks);
        if (face.OpenMouth) figure.Layers.A嘴.Texture = AvatarArt.Key("mouth_talk", 0, AvatarArt.Line);
    }

    static void Put(Vtb.Engine.Image layer, IReadOnlyList<string> pictures, int index)
    {
        if (index >= 0 && index < pictures.Count) layer.Texture = pictures[index];
    }
}
