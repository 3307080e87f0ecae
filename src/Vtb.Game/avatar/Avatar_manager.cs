using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Avatar;

/// <summary>
/// Shows the streamer's figure from the avatar string and, on the creation screen, lets the editor step
/// parts and set colours. One per screen that shows the figure; the screen fills the variant lists and
/// the picture layers before the controller wakes (see <see cref="AvatarFigure"/>).
/// </summary>
public class Avatar_manager : Behaviour
{
    // Variant lists: texture keys, position = variant index.
    public List<string> 衣服 = [], 衣服顏色_ = [], 衣服陰影 = [];
    public List<string> 眼睛線條 = [], 眼睛顏色_ = [], 眼睛陰影 = [];
    public List<string> 左眼線條 = [], 左眼顏色_ = [], 左眼陰影 = [];
    public List<string> 右眼線條 = [], 右眼顏色_ = [], 右眼陰影 = [];
    public List<string> 面部表情 = [];
    public List<string> 頭髮後底線條 = [], 頭髮後底顏色_ = [];
    public List<string> 頭髮線條 = [], 頭髮顏色_ = [], 頭髮陰影_ = [];
    public List<string> 臉色 = [], 眉毛 = [], 嘴 = [];
    public List<string> 耳_前 = [], 耳_前_顏色 = [], 耳_後 = [], 耳_後_顏色 = [];
    public List<string> 配件 = [];

    // Picture layers of the figure.
    public Image? A衣服, A衣服顏色_, A衣服陰影_;
    public Image? A左眼, A左眼顏色_, A左眼陰影_;
    public Image? A右眼, A右眼顏色_, A右眼陰影_;
    public Image? A眼睛, A眼睛顏色_, A眼睛陰影_;
    public Image? A面部表情, A眉毛, A嘴;
    public Image? A頭髮後底線條, A頭髮後底顏色, A頭髮陰影_;
    public Image? A頭髮線條, A頭髮顏色_;
    public Image? A臉色;
    public Image? A耳朵_前, A耳朵_前_顏色, A耳朵_後, A耳朵_後_顏色;
    public Image? A配件;

    // Variant indices.
    public int A衣服_number, A眼睛_number, A左眼_number, A右眼_number, A面部表情_number;
    public int A頭髮後底_number, A頭髮_number, A臉色_number, A眉毛_number, A嘴_number, A配件_number, A耳朵_number;

    // Colour channels, 0 to 1.
    public float A衣服顏色_R = 1, A衣服顏色_G = 1, A衣服顏色_B = 1;
    public float A眼睛顏色_R = 1, A眼睛顏色_G = 1, A眼睛顏色_B = 1;
    public float A左眼顏色_R = 1, A左眼顏色_G = 1, A左眼顏色_B = 1;
    public float A右眼顏色_R = 1, A右眼顏色_G = 1, A右眼顏色_B = 1;
    public float A頭髮顏色_R = 1, A頭髮顏色_G = 1, A頭髮顏色_B = 1;

    public Playerstat? player;
    public Slider? 左眼slider_R, 左眼slider_G, 左眼slider_B;
    public Slider? 右眼slider_R, 右眼slider_G, 右眼slider_B;

    /// <summary>
    /// A look of its own (a story character) instead of the player's; such a figure never saves, so it
    /// cannot overwrite the player's look.
    /// </summary>
    public string? fixedLook;

    protected override void Awake()
    {
        if (fixedLook != null)
        {
            GetDataformJson(fixedLook);
            return;
        }
        player = FindObjectOfType<Playerstat>();
        GetDataformJson(player?.avatarStyle ?? "");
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
        A衣服_number = look.衣服; (A衣服顏色_R, A衣服顏色_G, A衣服顏色_B) = (look.衣服R, look.衣服G, look.衣服B);
        A左眼_number = look.左眼; (A左眼顏色_R, A左眼顏色_G, A左眼顏色_B) = (look.左眼R, look.左眼G, look.左眼B);
        A右眼_number = look.右眼; (A右眼顏色_R, A右眼顏色_G, A右眼顏色_B) = (look.右眼R, look.右眼G, look.右眼B);
        A頭髮_number = look.頭髮; A頭髮後底_number = look.頭髮後底;
        (A頭髮顏色_R, A頭髮顏色_G, A頭髮顏色_B) = (look.頭髮R, look.頭髮G, look.頭髮B);
        A眉毛_number = look.眉毛; A嘴_number = look.嘴; A臉色_number = look.臉色;
        A配件_number = look.配件; A耳朵_number = look.耳朵;
        KeepIndicesInLists();
    }

    /// <summary>The avatar string of the fields as they stand.</summary>
    public string AvatarString() => new AvatarLook
    {
        衣服 = A衣服_number, 衣服R = A衣服顏色_R, 衣服G = A衣服顏色_G, 衣服B = A衣服顏色_B,
        左眼 = A左眼_number, 左眼R = A左眼顏色_R, 左眼G = A左眼顏色_G, 左眼B = A左眼顏色_B,
        右眼 = A右眼_number, 右眼R = A右眼顏色_R, 右眼G = A右眼顏色_G, 右眼B = A右眼顏色_B,
        頭髮 = A頭髮_number, 頭髮後底 = A頭髮後底_number,
        頭髮R = A頭髮顏色_R, 頭髮G = A頭髮顏色_G, 頭髮B = A頭髮顏色_B,
        眉毛 = A眉毛_number, 嘴 = A嘴_number, 臉色 = A臉色_number, 配件 = A配件_number, 耳朵 = A耳朵_number,
    }.ToString();

    public void SaveDatatoJson()
    {
        var s = AvatarString();
        Log.Log("存檔String： " + s);
        player?.SaveAvatar(s);
    }

    public void changeAvatarNumber(but_style buttonStyle, bool plus)
    {
        Log.Log("開始變更角色造型：" + buttonStyle + " 增加為：" + (plus ? "True" : "False"));
        switch (buttonStyle)
        {
            case but_style.衣服: A衣服_number = AvatarRules.Step(A衣服_number, plus, 衣服.Count); break;
            case but_style.眼睛: A眼睛_number = AvatarRules.Step(A眼睛_number, plus, 眼睛線條.Count); break;
            case but_style.左眼: A左眼_number = AvatarRules.Step(A左眼_number, plus, 左眼線條.Count); break;
            case but_style.右眼: A右眼_number = AvatarRules.Step(A右眼_number, plus, 右眼線條.Count); break;
            case but_style.面部表情: A面部表情_number = AvatarRules.Step(A面部表情_number, plus, 面部表情.Count); break;
            case but_style.頭髮後底: A頭髮後底_number = AvatarRules.Step(A頭髮後底_number, plus, 頭髮後底線條.Count); break;
            case but_style.頭髮: A頭髮_number = AvatarRules.Step(A頭髮_number, plus, 頭髮線條.Count); break;
            case but_style.臉色: A臉色_number = AvatarRules.Step(A臉色_number, plus, 臉色.Count); break;
            case but_style.眉毛: A眉毛_number = AvatarRules.Step(A眉毛_number, plus, 眉毛.Count); break;
            case but_style.嘴: A嘴_number = AvatarRules.Step(A嘴_number, plus, 嘴.Count); break;
            case but_style.配件: A配件_number = AvatarRules.Step(A配件_number, plus, 配件.Count); break;
            case but_style.耳朵: A耳朵_number = AvatarRules.Step(A耳朵_number, plus, 耳_前.Count); break;
            case but_style.雙眼:
                (A左眼_number, A右眼_number) = AvatarRules.StepBothEyes(A右眼_number, plus, 左眼線條.Count, 右眼線條.Count);
                break;
        }
        SetAvatar();
    }

    public void SetAvatarColor(slider_style sliderStyle, float sliderR)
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
        var layer = colour switch { 0 => A衣服顏色_, 1 => A眼睛顏色_, 2 => A左眼顏色_, 3 => A右眼顏色_, _ => A頭髮顏色_ };
        if (layer != null) layer.Tint = WithChannel(layer.Tint, channel, sliderR);
        if (colour == 4 && A頭髮後底顏色 != null && A頭髮顏色_ != null) A頭髮後底顏色.Tint = A頭髮顏色_.Tint;
        // The ears always follow the stored hair colour, whichever slider moved.
        var hair = HairColour;
        if (A耳朵_前_顏色 != null) A耳朵_前_顏色.Tint = hair;
        if (A耳朵_後_顏色 != null) A耳朵_後_顏色.Tint = hair;
    }

    /// <summary>Puts every index and colour on the picture layers. The eye set and the expression are left as they are.</summary>
    public void SetAvatar()
    {
        Show(A衣服, 衣服, A衣服_number); Show(A衣服顏色_, 衣服顏色_, A衣服_number); Show(A衣服陰影_, 衣服陰影, A衣服_number);
        Show(A左眼, 左眼線條, A左眼_number); Show(A左眼顏色_, 左眼顏色_, A左眼_number); Show(A左眼陰影_, 左眼陰影, A左眼_number);
        Show(A右眼, 右眼線條, A右眼_number); Show(A右眼顏色_, 右眼顏色_, A右眼_number); Show(A右眼陰影_, 右眼陰影, A右眼_number);
        Show(A眉毛, 眉毛, A眉毛_number);
        Show(A嘴, 嘴, A嘴_number);
        Show(A頭髮後底線條, 頭髮後底線條, A頭髮後底_number); Show(A頭髮後底顏色, 頭髮後底顏色_, A頭髮後底_number);
        Show(A頭髮陰影_, 頭髮陰影_, A頭髮_number); Show(A頭髮線條, 頭髮線條, A頭髮_number); Show(A頭髮顏色_, 頭髮顏色_, A頭髮_number);
        Show(A臉色, 臉色, A臉色_number);
        Show(A耳朵_前, 耳_前, A耳朵_number); Show(A耳朵_後, 耳_後, A耳朵_number);
        Show(A耳朵_前_顏色, 耳_前_顏色, A耳朵_number); Show(A耳朵_後_顏色, 耳_後_顏色, A耳朵_number);
        Show(A配件, 配件, A配件_number);

        Tint(A衣服顏色_, AvatarRules.Opaque(A衣服顏色_R, A衣服顏色_G, A衣服顏色_B));
        Tint(A左眼顏色_, AvatarRules.Opaque(A左眼顏色_R, A左眼顏色_G, A左眼顏色_B));
        Tint(A右眼顏色_, AvatarRules.Opaque(A右眼顏色_R, A右眼顏色_G, A右眼顏色_B));
        var hair = HairColour;
        Tint(A頭髮顏色_, hair); Tint(A頭髮後底顏色, hair); Tint(A耳朵_前_顏色, hair); Tint(A耳朵_後_顏色, hair);
    }

    /// <summary>Copies one eye's colour to the other; the other eye's sliders store it as they move.</summary>
    public void Copy_left_EyeColor_(bool left)
    {
        var from = left ? A左眼顏色_ : A右眼顏色_;
        var to = left ? A右眼顏色_ : A左眼顏色_;
        if (from == null) return;
        var tint = from.Tint with { A = 255 };
        if (to != null) to.Tint = tint;
        if (left) MoveSliders(右眼slider_R, 右眼slider_G, 右眼slider_B, tint, slider_style.右眼顏色R);
        else MoveSliders(左眼slider_R, 左眼slider_G, 左眼slider_B, tint, slider_style.左眼顏色R);
    }

    public void setEyeColorSlider()
    {
        if (A左眼顏色_ != null) MoveSliders(左眼slider_R, 左眼slider_G, 左眼slider_B, A左眼顏色_.Tint, slider_style.左眼顏色R);
        if (A右眼顏色_ != null) MoveSliders(右眼slider_R, 右眼slider_G, 右眼slider_B, A右眼顏色_.Tint, slider_style.右眼顏色R);
    }

    Rgba HairColour => AvatarRules.Opaque(A頭髮顏色_R, A頭髮顏色_G, A頭髮顏色_B);

    /// <summary>A stored index beyond its list (a string written with more art) shows the first variant.</summary>
    void KeepIndicesInLists()
    {
        static int In(int i, List<string> list) => i >= 0 && i < list.Count ? i : 0;
        A衣服_number = In(A衣服_number, 衣服); A左眼_number = In(A左眼_number, 左眼線條); A右眼_number = In(A右眼_number, 右眼線條);
        A頭髮_number = In(A頭髮_number, 頭髮線條); A頭髮後底_number = In(A頭髮後底_number, 頭髮後底線條);
        A眉毛_number = In(A眉毛_number, 眉毛); A嘴_number = In(A嘴_number, 嘴); A臉色_number = In(A臉色_number, 臉色);
        A配件_number = In(A配件_number, 配件); A耳朵_number = In(A耳朵_number, 耳_前);
    }

    void MoveSliders(Slider? r, Slider? g, Slider? b, Rgba tint, slider_style red)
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
