using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Avatar;

/// <summary>
/// Shows the streamer's figure from the avatar string and, on the creation screen, lets the editor step
/// parts and set colours. One per screen that shows the figure; the screen fills the variant lists and
/// the picture layers before the controller wakes (see <see cref="AvatarFigure"/>).
/// </summary>
public class AvatarEditor : Behaviour
{
    // Variant lists: texture keys, position = variant index.
    public List<string> 衣服 = [], 衣服顏色 = [], 衣服陰影 = [];
    public List<string> 眼睛線條 = [], 眼睛顏色 = [], 眼睛陰影 = [];
    public List<string> 左眼線條 = [], 左眼顏色 = [], 左眼陰影 = [];
    public List<string> 右眼線條 = [], 右眼顏色 = [], 右眼陰影 = [];
    public List<string> 面部表情 = [];
    public List<string> 頭髮後底線條 = [], 頭髮後底顏色 = [];
    public List<string> 頭髮線條 = [], 頭髮顏色 = [], 頭髮陰影 = [];
    public List<string> 臉色 = [], 眉毛 = [], 嘴 = [];
    public List<string> 耳_前 = [], 耳_前_顏色 = [], 耳_後 = [], 耳_後_顏色 = [];
    public List<string> 配件 = [];

    // Picture layers of the figure.
    public Image? A衣服, A衣服顏色, A衣服陰影;
    public Image? A左眼, A左眼顏色, A左眼陰影;
    public Image? A右眼, A右眼顏色, A右眼陰影;
    public Image? A眼睛, A眼睛顏色, A眼睛陰影;
    public Image? A面部表情, A眉毛, A嘴;
    public Image? A頭髮後底線條, A頭髮後底顏色, A頭髮陰影;
    public Image? A頭髮線條, A頭髮顏色;
    public Image? A臉色;
    public Image? A耳朵_前, A耳朵_前_顏色, A耳朵_後, A耳朵_後_顏色;
    public Image? A配件;

    // Variant indices.
    public int A衣服Number, A眼睛Number, A左眼Number, A右眼Number, A面部表情Number;
    public int A頭髮後底Number, A頭髮Number, A臉色Number, A眉毛Number, A嘴Number, A配件Number, A耳朵Number;

    // Colour channels, 0 to 1.
    public float A衣服顏色_R = 1, A衣服顏色_G = 1, A衣服顏色_B = 1;
    public float A眼睛顏色_R = 1, A眼睛顏色_G = 1, A眼睛顏色_B = 1;
    public float A左眼顏色_R = 1, A左眼顏色_G = 1, A左眼顏色_B = 1;
    public float A右眼顏色_R = 1, A右眼顏色_G = 1, A右眼顏色_B = 1;
    public float A頭髮顏色_R = 1, A頭髮顏色_G = 1, A頭髮顏色_B = 1;

    public PlayerRecord? Player;
    public Slider? 左眼slider_R, 左眼slider_G, 左眼slider_B;
    public Slider? 右眼slider_R, 右眼slider_G, 右眼slider_B;

    /// <summary>
    /// A look of its own (a story character) instead of the player's; such a figure never saves, so it
    /// cannot overwrite the player's look.
    /// </summary>
    public string? FixedLook;

    protected override void Awake()
    {
        if (FixedLook != null)
        {
            GetDataformJson(FixedLook);
            return;
        }
        Player = FindObjectOfType<PlayerRecord>();
        GetDataformJson(Player?.AvatarStyle ?? "");
    }

    /// <summary>Reads an avatar string into the fields and shows it; an older layout is saved again at once.</summary>
    public void GetDataformJson(string savestring)
    {
        Log.Log("得到的savestring為：" + savestring);
        if (string.IsNullOrEmpty(savestring)) return;
        var look = AvatarLook.Parse(savestring);
        if (look == null)
        {
            // A damaged string leaves the figure as it is; the next save writes a whole one.
            Log.Warning("角色造型字串無法讀取：" + savestring);
            return;
        }
        ApplyLook(look);
        if (look.NeedsUpgrade) SaveDatatoJson();
        SetAvatar();
    }

    /// <summary>Puts a look's indices and colours in the fields (kept within the lists); shows and saves nothing.</summary>
    public void ApplyLook(AvatarLook look)
    {
        A衣服Number = look.衣服; (A衣服顏色_R, A衣服顏色_G, A衣服顏色_B) = (look.衣服R, look.衣服G, look.衣服B);
        A左眼Number = look.左眼; (A左眼顏色_R, A左眼顏色_G, A左眼顏色_B) = (look.左眼R, look.左眼G, look.左眼B);
        A右眼Number = look.右眼; (A右眼顏色_R, A右眼顏色_G, A右眼顏色_B) = (look.右眼R, look.右眼G, look.右眼B);
        A頭髮Number = look.頭髮; A頭髮後底Number = look.頭髮後底;
        (A頭髮顏色_R, A頭髮顏色_G, A頭髮顏色_B) = (look.頭髮R, look.頭髮G, look.頭髮B);
        A眉毛Number = look.眉毛; A嘴Number = look.嘴; A臉色Number = look.臉色;
        A配件Number = look.配件; A耳朵Number = look.耳朵;
        KeepIndicesInLists();
    }

    /// <summary>The avatar string of the fields as they stand.</summary>
    public string AvatarString() => new AvatarLook
    {
        衣服 = A衣服Number, 衣服R = A衣服顏色_R, 衣服G = A衣服顏色_G, 衣服B = A衣服顏色_B,
        左眼 = A左眼Number, 左眼R = A左眼顏色_R, 左眼G = A左眼顏色_G, 左眼B = A左眼顏色_B,
        右眼 = A右眼Number, 右眼R = A右眼顏色_R, 右眼G = A右眼顏色_G, 右眼B = A右眼顏色_B,
        頭髮 = A頭髮Number, 頭髮後底 = A頭髮後底Number,
        頭髮R = A頭髮顏色_R, 頭髮G = A頭髮顏色_G, 頭髮B = A頭髮顏色_B,
        眉毛 = A眉毛Number, 嘴 = A嘴Number, 臉色 = A臉色Number, 配件 = A配件Number, 耳朵 = A耳朵Number,
    }.ToString();

    public void SaveDatatoJson()
    {
        var s = AvatarString();
        Log.Log("存檔String： " + s);
        Player?.SaveAvatar(s);
    }

    public void ChangeAvatarNumber(AvatarPart buttonStyle, bool plus)
    {
        Log.Log("開始變更角色造型：" + buttonStyle + " 增加為：" + (plus ? "True" : "False"));
        switch (buttonStyle)
        {
            case AvatarPart.衣服: A衣服Number = AvatarRules.Step(A衣服Number, plus, 衣服.Count); break;
            case AvatarPart.眼睛: A眼睛Number = AvatarRules.Step(A眼睛Number, plus, 眼睛線條.Count); break;
            case AvatarPart.左眼: A左眼Number = AvatarRules.Step(A左眼Number, plus, 左眼線條.Count); break;
            case AvatarPart.右眼: A右眼Number = AvatarRules.Step(A右眼Number, plus, 右眼線條.Count); break;
            case AvatarPart.面部表情: A面部表情Number = AvatarRules.Step(A面部表情Number, plus, 面部表情.Count); break;
            case AvatarPart.頭髮後底: A頭髮後底Number = AvatarRules.Step(A頭髮後底Number, plus, 頭髮後底線條.Count); break;
            case AvatarPart.頭髮: A頭髮Number = AvatarRules.Step(A頭髮Number, plus, 頭髮線條.Count); break;
            case AvatarPart.臉色: A臉色Number = AvatarRules.Step(A臉色Number, plus, 臉色.Count); break;
            case AvatarPart.眉毛: A眉毛Number = AvatarRules.Step(A眉毛Number, plus, 眉毛.Count); break;
            case AvatarPart.嘴: A嘴Number = AvatarRules.Step(A嘴Number, plus, 嘴.Count); break;
            case AvatarPart.配件: A配件Number = AvatarRules.Step(A配件Number, plus, 配件.Count); break;
            case AvatarPart.耳朵: A耳朵Number = AvatarRules.Step(A耳朵Number, plus, 耳_前.Count); break;
            case AvatarPart.雙眼:
                (A左眼Number, A右眼Number) = AvatarRules.StepBothEyes(A右眼Number, plus, 左眼線條.Count, 右眼線條.Count);
                break;
        }
        SetAvatar();
    }

    public void SetAvatarColor(ColourChannel sliderStyle, float sliderR)
    {
        var (colour, channel) = AvatarRules.Split(sliderStyle);
        switch (colour)
        {
            case 0: SetChannel(ref A衣服顏色_R, ref A衣服顏色_G, ref A衣服顏色_B, channel, sliderR); break;
            case 1: SetChannel(ref A眼睛顏色_R, ref A眼睛顏色_G, ref A眼睛顏色_B, channel, sliderR); break;
            case 2: SetChannel(ref A左眼顏色_R, ref A左眼顏色_G, ref A左眼顏色_B, channel, sliderR); break;
            case 3: SetChannel(ref A右眼顏色_R, ref A右眼顏色_G, ref A右眼顏色_B, channel, sliderR); break;
            default: SetChannel(ref A頭髮顏色_R, ref A頭髮顏色_G, ref A頭髮顏色_B, channel, sliderR); break;
        }
        var layer = colour switch { 0 => A衣服顏色, 1 => A眼睛顏色, 2 => A左眼顏色, 3 => A右眼顏色, _ => A頭髮顏色 };
        if (layer != null) layer.Tint = WithChannel(layer.Tint, channel, sliderR);
        if (colour == 4 && A頭髮後底顏色 != null && A頭髮顏色 != null) A頭髮後底顏色.Tint = A頭髮顏色.Tint;
        // The ears always follow the stored hair colour, whichever slider moved.
        var hair = HairColour;
        if (A耳朵_前_顏色 != null) A耳朵_前_顏色.Tint = hair;
        if (A耳朵_後_顏色 != null) A耳朵_後_顏色.Tint = hair;
    }

    /// <summary>Puts every index and colour on the picture layers. The eye set and the expression are left as they are.</summary>
    public void SetAvatar()
    {
        Show(A衣服, 衣服, A衣服Number); Show(A衣服顏色, 衣服顏色, A衣服Number); Show(A衣服陰影, 衣服陰影, A衣服Number);
        Show(A左眼, 左眼線條, A左眼Number); Show(A左眼顏色, 左眼顏色, A左眼Number); Show(A左眼陰影, 左眼陰影, A左眼Number);
        Show(A右眼, 右眼線條, A右眼Number); Show(A右眼顏色, 右眼顏色, A右眼Number); Show(A右眼陰影, 右眼陰影, A右眼Number);
        Show(A眉毛, 眉毛, A眉毛Number);
        Show(A嘴, 嘴, A嘴Number);
        Show(A頭髮後底線條, 頭髮後底線條, A頭髮後底Number); Show(A頭髮後底顏色, 頭髮後底顏色, A頭髮後底Number);
        Show(A頭髮陰影, 頭髮陰影, A頭髮Number); Show(A頭髮線條, 頭髮線條, A頭髮Number); Show(A頭髮顏色, 頭髮顏色, A頭髮Number);
        Show(A臉色, 臉色, A臉色Number);
        Show(A耳朵_前, 耳_前, A耳朵Number); Show(A耳朵_後, 耳_後, A耳朵Number);
        Show(A耳朵_前_顏色, 耳_前_顏色, A耳朵Number); Show(A耳朵_後_顏色, 耳_後_顏色, A耳朵Number);
        Show(A配件, 配件, A配件Number);

        Tint(A衣服顏色, AvatarRules.Opaque(A衣服顏色_R, A衣服顏色_G, A衣服顏色_B));
        Tint(A左眼顏色, AvatarRules.Opaque(A左眼顏色_R, A左眼顏色_G, A左眼顏色_B));
        Tint(A右眼顏色, AvatarRules.Opaque(A右眼顏色_R, A右眼顏色_G, A右眼顏色_B));
        var hair = HairColour;
        Tint(A頭髮顏色, hair); Tint(A頭髮後底顏色, hair); Tint(A耳朵_前_顏色, hair); Tint(A耳朵_後_顏色, hair);
    }

    /// <summary>Copies one eye's colour to the other; the other eye's sliders store it as they move.</summary>
    public void CopyLeftEyeColour(bool left)
    {
        var from = left ? A左眼顏色 : A右眼顏色;
        var to = left ? A右眼顏色 : A左眼顏色;
        if (from == null) return;
        var tint = from.Tint with { A = 255 };
        if (to != null) to.Tint = tint;
        if (left) MoveSliders(右眼slider_R, 右眼slider_G, 右眼slider_B, tint, ColourChannel.右眼顏色R);
        else MoveSliders(左眼slider_R, 左眼slider_G, 左眼slider_B, tint, ColourChannel.左眼顏色R);
    }

    public void SetEyeColorSlider()
    {
        if (A左眼顏色 != null) MoveSliders(左眼slider_R, 左眼slider_G, 左眼slider_B, A左眼顏色.Tint, ColourChannel.左眼顏色R);
        if (A右眼顏色 != null) MoveSliders(右眼slider_R, 右眼slider_G, 右眼slider_B, A右眼顏色.Tint, ColourChannel.右眼顏色R);
    }

    Rgba HairColour => AvatarRules.Opaque(A頭髮顏色_R, A頭髮顏色_G, A頭髮顏色_B);

    /// <summary>A stored index beyond its list (a string written with more art) shows the first variant.</summary>
    void KeepIndicesInLists()
    {
        static int In(int i, List<string> list) => i >= 0 && i < list.Count ? i : 0;
        A衣服Number = In(A衣服Number, 衣服); A左眼Number = In(A左眼Number, 左眼線條); A右眼Number = In(A右眼Number, 右眼線條);
        A頭髮Number = In(A頭髮Number, 頭髮線條); A頭髮後底Number = In(A頭髮後底Number, 頭髮後底線條);
        A眉毛Number = In(A眉毛Number, 眉毛); A嘴Number = In(A嘴Number, 嘴); A臉色Number = In(A臉色Number, 臉色);
        A配件Number = In(A配件Number, 配件); A耳朵Number = In(A耳朵Number, 耳_前);
    }

    void MoveSliders(Slider? r, Slider? g, Slider? b, Rgba tint, ColourChannel red)
    {
        (Slider? Slider, byte Value)[] moves = [(r, tint.R), (g, tint.G), (b, tint.B)];
        for (int c = 0; c < 3; c++)
        {
            var value = AvatarRules.ToChannel(moves[c].Value);
            // Without a slider on this screen the channel is stored directly.
            if (moves[c].Slider is { } s) s.SetFromPlayer(value);
            else SetAvatarColor(red + c, value);
        }
    }

    static void Show(Image? layer, List<string> pictures, int index)
    {
        if (layer != null && index >= 0 && index < pictures.Count) layer.Texture = pictures[index];
    }

    static void Tint(Image? layer, Rgba colour)
    {
        if (layer != null) layer.Tint = colour;
    }

    static void SetChannel(ref float r, ref float g, ref float b, int channel, float value)
    {
        if (channel == 0) r = value; else if (channel == 1) g = value; else b = value;
    }

    static Rgba WithChannel(Rgba tint, int channel, float value)
    {
        var v = AvatarRules.ToByte(value);
        return channel switch { 0 => tint with { R = v, A = 255 }, 1 => tint with { G = v, A = 255 }, _ => tint with { B = v, A = 255 } };
    }
}
