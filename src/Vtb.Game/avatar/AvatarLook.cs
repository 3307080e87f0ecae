using System.Globalization;

namespace Vtb.Game.Avatar;

/// <summary>
/// The 22 values of an avatar string: part indices and colour channels (0 to 1), joined by "s".
/// The older 20-value layout has no accessory and no ears.
/// </summary>
public sealed class AvatarLook
{
    public const int FieldCount = 22;
    public const int OldFieldCount = 20;

    public int 衣服;
    public float 衣服R = 1, 衣服G = 1, 衣服B = 1;
    public int 左眼;
    public float 左眼R = 1, 左眼G = 1, 左眼B = 1;
    public int 右眼;
    public float 右眼R = 1, 右眼G = 1, 右眼B = 1;
    public int 頭髮;
    public int 頭髮後底;
    public float 頭髮R = 1, 頭髮G = 1, 頭髮B = 1;
    public int 眉毛;
    public int 嘴;
    public int 臉色;
    public int 配件;
    public int 耳朵;

    /// <summary>True when the text had fewer than 22 values: the older layout, whose missing parts start at 0.</summary>
    public bool NeedsUpgrade { get; private set; }

    /// <summary>
    /// Reads an avatar string; null when it is empty or cannot be read (a non-number, or fewer than 20
    /// values), so a damaged string leaves the figure as it was rather than half-changed.
    /// </summary>
    public static AvatarLook? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var f = text.Split('s');
        if (f.Length < OldFieldCount) return null;
        var look = new AvatarLook();
        int i = 0;
        bool ok = true;
        int I() { ok &= int.TryParse(f[i++], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v); return v; }
        float F() { ok &= float.TryParse(f[i++], NumberStyles.Float, CultureInfo.InvariantCulture, out var v); return v; }
        look.衣服 = I(); look.衣服R = F(); look.衣服G = F(); look.衣服B = F();
        look.左眼 = I(); look.左眼R = F(); look.左眼G = F(); look.左眼B = F();
        look.右眼 = I(); look.右眼R = F(); look.右眼G = F(); look.右眼B = F();
        look.頭髮 = I(); look.頭髮後底 = I(); look.頭髮R = F(); look.頭髮G = F(); look.頭髮B = F();
        look.眉毛 = I(); look.嘴 = I(); look.臉色 = I();
        // 21 values: the accessory is there but the ears are not; the ears then start at 0.
        if (f.Length >= OldFieldCount + 1) look.配件 = I();
        if (f.Length >= FieldCount) look.耳朵 = I();
        look.NeedsUpgrade = f.Length < FieldCount;
        return ok ? look : null;
    }

    /// <summary>The 22-value avatar string; colour channels in the short float form (for example 0.3921569).</summary>
    public override string ToString()
    {
        static string C(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        return string.Join("s",
            N(衣服), C(衣服R), C(衣服G), C(衣服B),
            N(左眼), C(左眼R), C(左眼G), C(左眼B),
            N(右眼), C(右眼R), C(右眼G), C(右眼B),
            N(頭髮), N(頭髮後底), C(頭髮R), C(頭髮G), C(頭髮B),
            N(眉毛), N(嘴), N(臉色), N(配件), N(耳朵));
    }
}
