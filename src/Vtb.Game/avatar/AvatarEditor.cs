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
    const string Line = AvatarArt.Line, Colour = AvatarArt.Colour, Shadow = AvatarArt.Shadow;

    // Variant lists: texture keys, position = variant index.
    public IReadOnlyList<string> 衣服 { get; } = AvatarArt.Keys("clothes", Line);
    public IReadOnlyList<string> 衣服顏色 { get; } = AvatarArt.Keys("clothes", Colour);
    public IReadOnlyList<string> 衣服陰影 { get; } = AvatarArt.Keys("clothes", Shadow);
    public IReadOnlyList<string> 眼睛線條 { get; } = AvatarArt.Keys("eyes", Line);
    public IReadOnlyList<string> 眼睛顏色 { get; } = AvatarArt.Keys("eyes", Colour);
    public IReadOnlyList<string> 眼睛陰影 { get; } = AvatarArt.Keys("eyes", Shadow);
    public IReadOnlyList<string> 左眼線條 { get; } = AvatarArt.Keys("eye_left", Line);
    public IReadOnlyList<string> 左眼顏色 { get; } = AvatarArt.Keys("eye_left", Colour);
    public IReadOnlyList<string> 左眼陰影 { get; } = AvatarArt.Keys("eye_left", Shadow);
    public IReadOnlyList<string> 右眼線條 { get; } = AvatarArt.Keys("eye_right", Line);
    public IReadOnlyList<string> 右眼顏色 { get; } = AvatarArt.Keys("eye_right", Colour);
    public IReadOnlyList<string> 右眼陰影 { get; } = AvatarArt.Keys("eye_right", Shadow);
    public IReadOnlyList<string> 面部表情 { get; } = AvatarArt.Keys("expression", Line);
    public IReadOnlyList<string> 頭髮後底線條 { get; } = AvatarArt.Keys("hair_back", Line);
    public IReadOnlyList<string> 頭髮後底顏色 { get; } = AvatarArt.Keys("hair_back", Colour);
    public IReadOnlyList<string> 頭髮線條 { get; } = AvatarArt.Keys("hair_front", Line);
    public IReadOnlyList<string> 頭髮顏色 { get; } = AvatarArt.Keys("hair_front", Colour);
    public IReadOnlyList<string> 頭髮陰影 { get; } = AvatarArt.Keys("hair_front", Shadow);
    public IReadOnlyList<string> 臉色 { get; } = AvatarArt.Keys("complexion", Line);
    public IReadOnlyList<string> 眉毛 { get; } = AvatarArt.Keys("eyebrows", Line);
    public IReadOnlyList<string> 嘴 { get; } = AvatarArt.Keys("mouth", Line);
    public IReadOnlyList<string> 耳前 { get; } = AvatarArt.Keys("ears_front", Line);
    public IReadOnlyList<string> 耳前顏色 { get; } = AvatarArt.Keys("ears_front", Colour);
    public IReadOnlyList<string> 耳後 { get; } = AvatarArt.Keys("ears_back", Line);
    public IReadOnlyList<string> 耳後顏色 { get; } = AvatarArt.Keys("ears_back", Colour);
    public IReadOnlyList<string> 配件 { get; } = AvatarArt.Keys("accessory", Line);

    readonly AvatarLayers layers;
    /// <summary>The picture layers of the figure (story expressions change a few of them).</summary>
    public AvatarLayers Layers => layers;

    // Variant indices.
    public int A衣服Number { get; private set; }
    public int A眼睛Number { get; private set; }
    public int A左眼Number { get; private set; }
    public int A右眼Number { get; private set; }
    public int A面部表情Number { get; private set; }
    public int A頭髮後底Number { get; private set; }
    public int A頭髮Number { get; private set; }
    public int A臉色Number { get; private set; }
    public int A眉毛Number { get; private set; }
    public int A嘴Number { get; private set; }
    public int A配件Number { get; private set; }
    public int A耳朵Number { get; private set; }

    // Colour channels, 0 to 1, by ColourChannel: clothes, eye set, left eye, right eye, hair; R, G, B each.
    readonly float[] channels = [1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1];
    public float Channel(ColourChannel c) => channels[(int)c];
    public float A衣服顏色R => channels[0];
    public float A衣服顏色G => channels[1];
    public float A衣服顏色B => channels[2];
    public float A眼睛顏色R => channels[3];
    public float A眼睛顏色G => channels[4];
    public float A眼睛顏色B => channels[5];
    public float A左眼顏色R => channels[6];
    public float A左眼顏色G => channels[7];
    public float A左眼顏色B => channels[8];
    public float A右眼顏色R => channels[9];
    public float A右眼顏色G => channels[10];
    public float A右眼顏色B => channels[11];
    public float A頭髮顏色R => channels[12];
    public float A頭髮顏色G => channels[13];
    public float A頭髮顏色B => channels[14];

    PlayerRecord? player;
    // The creation screen's eye sliders, 左眼 R G B then 右眼 R G B; other screens have none.
    readonly Slider?[] eyeSliders = new Slider?[6];

    /// <summary>
    /// A figure on the given layers. With <paramref name="fixedLook"/> (a story character) it shows that look
    /// instead of the player's and never saves, so it cannot overwrite the player's look.
    /// </summary>
    public AvatarEditor(AvatarLayers layers, string? fixedLook = null)
    {
        this.layers = layers;
        FixedLook = fixedLook;
    }

    public string? FixedLook { get; }

    /// <summary>Lets a creation-screen slider follow the eye colour when the other eye's colour is copied.</summary>
    public void SetEyeSlider(ColourChannel channel, Slider slider)
    {
        int i = (int)channel - (int)ColourChannel.左眼顏色R;
        if (i >= 0 && i < eyeSliders.Length) eyeSliders[i] = slider;
    }

    protected override void Awake()
    {
        if (FixedLook != null)
        {
            GetDataformJson(FixedLook);
            return;
        }
        player = FindObjectOfType<PlayerRecord>();
        GetDataformJson(player?.AvatarStyle ?? "");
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
        A衣服Number = look.衣服; SetColour(0, look.衣服R, look.衣服G, look.衣服B);
        A左眼Number = look.左眼; SetColour(2, look.左眼R, look.左眼G, look.左眼B);
        A右眼Number = look.右眼; SetColour(3, look.右眼R, look.右眼G, look.右眼B);
        A頭髮Number = look.頭髮; A頭髮後底Number = look.頭髮後底;
        SetColour(4, look.頭髮R, look.頭髮G, look.頭髮B);
        A眉毛Number = look.眉毛; A嘴Number = look.嘴; A臉色Number = look.臉色;
        A配件Number = look.配件; A耳朵Number = look.耳朵;
        KeepIndicesInLists();
    }

    /// <summary>The avatar string of the fields as they stand.</summary>
    public string AvatarString() => new AvatarLook
    {
        衣服 = A衣服Number, 衣服R = A衣服顏色R, 衣服G = A衣服顏色G, 衣服B = A衣服顏色B,
        左眼 = A左眼Number, 左眼R = A左眼顏色R, 左眼G = A左眼顏色G, 左眼B = A左眼顏色B,
        右眼 = A右眼Number, 右眼R = A右眼顏色R, 右眼G = A右眼顏色G, 右眼B = A右眼顏色B,
        頭髮 = A頭髮Number, 頭髮後底 = A頭髮後底Number,
        頭髮R = A頭髮顏色R, 頭髮G = A頭髮顏色G, 頭髮B = A頭髮顏色B,
        眉毛 = A眉毛Number, 嘴 = A嘴Number, 臉色 = A臉色Number, 配件 = A配件Number, 耳朵 = A耳朵Number,
    }.ToString();

    public void SaveDatatoJson()
    {
        var s = AvatarString();
        Log.Log("存檔String： " + s);
        player?.SaveAvatar(s);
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
            case AvatarPart.耳朵: A耳朵Number = AvatarRules.Step(A耳朵Number, plus, 耳前.Count); break;
            case AvatarPart.雙眼:
                (A左眼Number, A右眼Number) = AvatarRules.StepBothEyes(A右眼Number, plus, 左眼線條.Count, 右眼線條.Count);
                break;
        }
        SetAvatar();
    }

    public void SetAvatarColor(ColourChannel sliderStyle, float sliderR)
    {
        var (colour, channel) = AvatarRules.Split(sliderStyle);
        channels[Math.Min(colour, 4) * 3 + channel] = sliderR;
        var layer = colour switch { 0 => layers.A衣服顏色, 1 => layers.A眼睛顏色, 2 => layers.A左眼顏色, 3 => layers.A右眼顏色, _ => layers.A頭髮顏色 };
        layer.Tint = WithChannel(layer.Tint, channel, sliderR);
        if (colour == 4) layers.A頭髮後底顏色.Tint = layers.A頭髮顏色.Tint;
        // The ears always follow the stored hair colour, whichever slider moved.
        var hair = HairColour;
        layers.A耳朵前顏色.Tint = hair;
        layers.A耳朵後顏色.Tint = hair;
    }

    /// <summary>Puts every index and colour on the picture layers. The eye set and the expression are left as they are.</summary>
    public void SetAvatar()
    {
        Show(layers.A衣服, 衣服, A衣服Number); Show(layers.A衣服顏色, 衣服顏色, A衣服Number); Show(layers.A衣服陰影, 衣服陰影, A衣服Number);
        Show(layers.A左眼, 左眼線條, A左眼Number); Show(layers.A左眼顏色, 左眼顏色, A左眼Number); Show(layers.A左眼陰影, 左眼陰影, A左眼Number);
        Show(layers.A右眼, 右眼線條, A右眼Number); Show(layers.A右眼顏色, 右眼顏色, A右眼Number); Show(layers.A右眼陰影, 右眼陰影, A右眼Number);
        Show(layers.A眉毛, 眉毛, A眉毛Number);
        Show(layers.A嘴, 嘴, A嘴Number);
        Show(layers.A頭髮後底線條, 頭髮後底線條, A頭髮後底Number); Show(layers.A頭髮後底顏色, 頭髮後底顏色, A頭髮後底Number);
        Show(layers.A頭髮陰影, 頭髮陰影, A頭髮Number); Show(layers.A頭髮線條, 頭髮線條, A頭髮Number); Show(layers.A頭髮顏色, 頭髮顏色, A頭髮Number);
        Show(layers.A臉色, 臉色, A臉色Number);
        Show(layers.A耳朵前, 耳前, A耳朵Number); Show(layers.A耳朵後, 耳後, A耳朵Number);
        Show(layers.A耳朵前顏色, 耳前顏色, A耳朵Number); Show(layers.A耳朵後顏色, 耳後顏色, A耳朵Number);
        Show(layers.A配件, 配件, A配件Number);

        Tint(layers.A衣服顏色, AvatarRules.Opaque(A衣服顏色R, A衣服顏色G, A衣服顏色B));
        Tint(layers.A左眼顏色, AvatarRules.Opaque(A左眼顏色R, A左眼顏色G, A左眼顏色B));
        Tint(layers.A右眼顏色, AvatarRules.Opaque(A右眼顏色R, A右眼顏色G, A右眼顏色B));
        var hair = HairColour;
        Tint(layers.A頭髮顏色, hair); Tint(layers.A頭髮後底顏色, hair); Tint(layers.A耳朵前顏色, hair); Tint(layers.A耳朵後顏色, hair);
    }

    /// <summary>Copies one eye's colour to the other; the other eye's sliders store it as they move.</summary>
    public void CopyLeftEyeColour(bool left)
    {
        var from = left ? layers.A左眼顏色 : layers.A右眼顏色;
        var to = left ? layers.A右眼顏色 : layers.A左眼顏色;
        var tint = from.Tint with { A = 255 };
        to.Tint = tint;
        if (left) MoveSliders(eyeSliders[3], eyeSliders[4], eyeSliders[5], tint, ColourChannel.右眼顏色R);
        else MoveSliders(eyeSliders[0], eyeSliders[1], eyeSliders[2], tint, ColourChannel.左眼顏色R);
    }

    public void SetEyeColorSlider()
    {
        MoveSliders(eyeSliders[0], eyeSliders[1], eyeSliders[2], layers.A左眼顏色.Tint, ColourChannel.左眼顏色R);
        MoveSliders(eyeSliders[3], eyeSliders[4], eyeSliders[5], layers.A右眼顏色.Tint, ColourChannel.右眼顏色R);
    }

    Rgba HairColour => AvatarRules.Opaque(A頭髮顏色R, A頭髮顏色G, A頭髮顏色B);

    /// <summary>A stored index beyond its list (a string written with more art) shows the first variant.</summary>
    void KeepIndicesInLists()
    {
        static int In(int i, IReadOnlyList<string> list) => i >= 0 && i < list.Count ? i : 0;
        A衣服Number = In(A衣服Number, 衣服); A左眼Number = In(A左眼Number, 左眼線條); A右眼Number = In(A右眼Number, 右眼線條);
        A頭髮Number = In(A頭髮Number, 頭髮線條); A頭髮後底Number = In(A頭髮後底Number, 頭髮後底線條);
        A眉毛Number = In(A眉毛Number, 眉毛); A嘴Number = In(A嘴Number, 嘴); A臉色Number = In(A臉色Number, 臉色);
        A配件Number = In(A配件Number, 配件); A耳朵Number = In(A耳朵Number, 耳前);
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

    static void Show(Image layer, IReadOnlyList<string> pictures, int index)
    {
        if (index >= 0 && index < pictures.Count) layer.Texture = pictures[index];
    }

    static void Tint(Image layer, Rgba colour) => layer.Tint = colour;

    void SetColour(int colour, float r, float g, float b) => (channels[colour * 3], channels[colour * 3 + 1], channels[colour * 3 + 2]) = (r, g, b);

    static Rgba WithChannel(Rgba tint, int channel, float value)
    {
        var v = AvatarRules.ToByte(value);
        return channel switch { 0 => tint with { R = v, A = 255 }, 1 => tint with { G = v, A = 255 }, _ => tint with { B = v, A = 255 } };
    }
}
