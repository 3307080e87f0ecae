namespace Vtb.Game.Avatar;

/// <summary>The part chosen by a plus/minus button.</summary>
public enum AvatarPart
{
    衣服 = 0, 眼睛 = 1, 左眼 = 2, 右眼 = 3, 面部表情 = 4, 頭髮後底 = 5, 頭髮 = 6,
    臉色 = 7, 眉毛 = 8, 嘴 = 9, 雙眼 = 10, 配件 = 11, 耳朵 = 12,
}

/// <summary>The colour channel set by a slider.</summary>
public enum ColourChannel
{
    衣服顏色R = 0, 衣服顏色G = 1, 衣服顏色B = 2,
    眼睛顏色R = 3, 眼睛顏色G = 4, 眼睛顏色B = 5,
    左眼顏色R = 6, 左眼顏色G = 7, 左眼顏色B = 8,
    右眼顏色R = 9, 右眼顏色G = 10, 右眼顏色B = 11,
    頭髮顏色R = 12, 頭髮顏色G = 13, 頭髮顏色B = 14,
}

/// <summary>Step and colour rules of the avatar editor, kept apart from the widgets so they read plainly.</summary>
public static class AvatarRules
{
    /// <summary>One step through a list of <paramref name="count"/> variants, wrapping at both ends.</summary>
    public static int Step(int index, bool plus, int count)
    {
        var next = index + (plus ? 1 : -1);
        if (next >= count) return 0;
        if (next < 0) return count - 1;
        return next;
    }

    /// <summary>
    /// Both eyes step together from the right eye's index, so two eyes that differed become equal.
    /// Below 0 each eye wraps to the end of its own list.
    /// </summary>
    public static (int Left, int Right) StepBothEyes(int right, bool plus, int leftCount, int rightCount)
    {
        var next = right + (plus ? 1 : -1);
        if (next >= rightCount) return (0, 0);
        if (next < 0) return (leftCount - 1, rightCount - 1);
        return (next, next);
    }

    /// <summary>A colour channel in 0..1 as a byte, as tints use it.</summary>
    public static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

    public static float ToChannel(byte value) => value / 255f;

    public static Vtb.Engine.Rgba Opaque(float r, float g, float b) => new(ToByte(r), ToByte(g), ToByte(b));

    /// <summary>Which colour a slider belongs to (0 clothes, 1 eye set, 2 left eye, 3 right eye, 4 hair) and which channel.</summary>
    public static (int Colour, int Channel) Split(ColourChannel style) => ((int)style / 3, (int)style % 3);
}
