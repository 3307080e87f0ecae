using System.Globalization;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Avatar;

/// <summary>
/// The creation screen's own helpers around the avatar editor: the part counters and colour swatches, the
/// two editor pages, the name hint, the randomise and export buttons and their messages.
/// </summary>
public class CreationScreen : Behaviour
{
    /// <summary>Seconds a message stays on screen.</summary>
    public const float MessageSeconds = 4f;

    public Avatar_manager avatar = null!;
    public readonly List<(but_style Part, Text Value)> partValues = [];
    public readonly List<(slider_style Style, Slider Slider)> sliders = [];
    /// <summary>Preview swatch per colour: 0 clothes, 2 left eye, 3 right eye, 4 hair.</summary>
    public readonly Dictionary<int, Panel> swatches = [];
    public TextInput? nameField;
    /// <summary>The name field's control; the create button follows the name the screen opens with.</summary>
    public avatar_button? nameControl;
    public Text? nameHint;
    public Panel? message;
    public Text? messageText;
    public Node? partsPage, coloursPage;
    public Button? partsTab, coloursTab, hideButton;
    public CreateUI_manager? ui;
    float messageLeft;

    protected override void Start()
    {
        SyncSliders();
        Refresh();
        nameControl?.CheckTyping();
        RefreshNameHint();
    }

    protected override void Update()
    {
        if (messageLeft <= 0) return;
        messageLeft -= Time.DeltaTime;
        if (messageLeft <= 0) message?.SetActive(false);
    }

    /// <summary>Shows the part page (false) or the colour page (true).</summary>
    public void ShowPage(bool colours)
    {
        partsPage?.SetActive(!colours);
        coloursPage?.SetActive(colours);
        if (partsTab != null) Ui.Style(partsTab, colours ? ButtonStyle.Quiet : ButtonStyle.Primary);
        if (coloursTab != null) Ui.Style(coloursTab, colours ? ButtonStyle.Primary : ButtonStyle.Quiet);
    }

    /// <summary>Folds the editor away to show the whole figure, or brings it back.</summary>
    public void ToggleEditor()
    {
        ui?.HideButton();
        if (hideButton != null) hideButton.Label.text = ui?.isHiding == true ? "顯示介面" : "隱藏介面";
    }

    /// <summary>Counters and swatches after any change of the look.</summary>
    public void Refresh()
    {
        foreach (var (part, value) in partValues)
        {
            var (index, count) = PartState(part);
            value.text = $"{index + 1} / {count}";
        }
        foreach (var (colour, swatch) in swatches) swatch.Fill = Colour(colour);
    }

    /// <summary>A fresh look: every part and colour drawn at random, shown at once but saved only on confirmation.</summary>
    public void Randomise()
    {
        var a = avatar;
        a.A衣服_number = Random.Range(0, a.衣服.Count);
        a.A頭髮_number = Random.Range(0, a.頭髮線條.Count);
        a.A頭髮後底_number = Random.Range(0, a.頭髮後底線條.Count);
        a.A右眼_number = Random.Range(0, a.右眼線條.Count);
        // Mostly a matching pair of eyes; now and then two different ones.
        a.A左眼_number = Random.Range(0, 5) == 0 ? Random.Range(0, a.左眼線條.Count) : Math.Min(a.A右眼_number, a.左眼線條.Count - 1);
        a.A眉毛_number = Random.Range(0, a.眉毛.Count);
        a.A嘴_number = Random.Range(0, a.嘴.Count);
        a.A臉色_number = Random.Range(0, a.臉色.Count);
        a.A耳朵_number = Random.Range(0, a.耳_前.Count);
        a.A配件_number = Random.Range(0, a.配件.Count);

        // Soft, light colours read best on the pastel screens: hair and clothes stay bright.
        (a.A頭髮顏色_R, a.A頭髮顏色_G, a.A頭髮顏色_B) = Hsv(Random.Range(0f, 360f), Random.Range(0.2f, 0.6f), Random.Range(0.8f, 1f));
        (a.A衣服顏色_R, a.A衣服顏色_G, a.A衣服顏色_B) = Hsv(Random.Range(0f, 360f), Random.Range(0.15f, 0.65f), Random.Range(0.6f, 1f));
        (a.A右眼顏色_R, a.A右眼顏色_G, a.A右眼顏色_B) = Hsv(Random.Range(0f, 360f), Random.Range(0.45f, 0.85f), Random.Range(0.6f, 0.95f));
        if (a.A左眼_number == a.A右眼_number)
            (a.A左眼顏色_R, a.A左眼顏色_G, a.A左眼顏色_B) = (a.A右眼顏色_R, a.A右眼顏色_G, a.A右眼顏色_B);
        else
            (a.A左眼顏色_R, a.A左眼顏色_G, a.A左眼顏色_B) = Hsv(Random.Range(0f, 360f), Random.Range(0.45f, 0.85f), Random.Range(0.6f, 0.95f));

        a.SetAvatar();
        SyncSliders();
        Refresh();
        Log.Log("隨機造型：" + a.AvatarString());
    }

    /// <summary>Saves a picture of the figure through the platform's exporter and says where it went.</summary>
    public void Export()
    {
        var exporter = World.GetService<IFigureExporter>();
        if (exporter == null)
        {
            ShowMessage("這個版本無法匯出圖片。");
            return;
        }
        var fileName = "avatar-export-" + World.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png";
        if (exporter.Export(fileName, Layers(), out var error))
        {
            Log.Log("角色圖片已匯出：" + fileName);
            ShowMessage("角色圖片已存到遊戲資料夾：" + fileName);
        }
        else
        {
            Log.Warning("角色圖片匯出失敗：" + error);
            ShowMessage("圖片沒有存成功：" + error);
        }
    }

    /// <summary>The figure's shown layers, bottom first, as the exporter stacks them.</summary>
    public List<FigureLayer> Layers() =>
        avatar.Node.Children.OfType<Image>()
            .Where(i => i.ActiveSelf && i.Texture.Length > 0)
            .Select(i => new FigureLayer(i.Texture, i.Tint))
            .ToList();

    /// <summary>Under the name field: how long a name may be, or what is wrong with the one typed.</summary>
    public void RefreshNameHint()
    {
        if (nameHint == null || nameField == null) return;
        var name = nameField.text;
        if (name.Length == 0)
        {
            nameHint.text = $"最多 {NameRules.MaxLength} 個字，可以用中文。";
            nameHint.Colour = Palette.TextMuted;
        }
        else if (!NameRules.Check(name, out var problem))
        {
            nameHint.text = problem;
            nameHint.Colour = Palette.Danger;
        }
        else
        {
            nameHint.text = "按「建立角色」確認名字。";
            nameHint.Colour = Palette.TextMuted;
        }
    }

    public void ShowMessage(string text)
    {
        if (messageText != null) messageText.text = text;
        message?.SetActive(true);
        messageLeft = MessageSeconds;
    }

    (int Index, int Count) PartState(but_style part)
    {
        var a = avatar;
        return part switch
        {
            but_style.衣服 => (a.A衣服_number, a.衣服.Count),
            but_style.左眼 => (a.A左眼_number, a.左眼線條.Count),
            but_style.右眼 or but_style.雙眼 => (a.A右眼_number, a.右眼線條.Count),
            but_style.頭髮後底 => (a.A頭髮後底_number, a.頭髮後底線條.Count),
            but_style.頭髮 => (a.A頭髮_number, a.頭髮線條.Count),
            but_style.臉色 => (a.A臉色_number, a.臉色.Count),
            but_style.眉毛 => (a.A眉毛_number, a.眉毛.Count),
            but_style.嘴 => (a.A嘴_number, a.嘴.Count),
            but_style.配件 => (a.A配件_number, a.配件.Count),
            but_style.耳朵 => (a.A耳朵_number, a.耳_前.Count),
            but_style.眼睛 => (a.A眼睛_number, a.眼睛線條.Count),
            _ => (a.A面部表情_number, a.面部表情.Count),
        };
    }

    Rgba Colour(int colour)
    {
        var a = avatar;
        return colour switch
        {
            0 => AvatarRules.Opaque(a.A衣服顏色_R, a.A衣服顏色_G, a.A衣服顏色_B),
            2 => AvatarRules.Opaque(a.A左眼顏色_R, a.A左眼顏色_G, a.A左眼顏色_B),
            3 => AvatarRules.Opaque(a.A右眼顏色_R, a.A右眼顏色_G, a.A右眼顏色_B),
            _ => AvatarRules.Opaque(a.A頭髮顏色_R, a.A頭髮顏色_G, a.A頭髮顏色_B),
        };
    }

    /// <summary>Puts every slider on its stored channel without moving the look (the channel is already stored).</summary>
    void SyncSliders()
    {
        var a = avatar;
        float[] channels =
        [
            a.A衣服顏色_R, a.A衣服顏色_G, a.A衣服顏色_B, a.A眼睛顏色_R, a.A眼睛顏色_G, a.A眼睛顏色_B,
            a.A左眼顏色_R, a.A左眼顏色_G, a.A左眼顏色_B, a.A右眼顏色_R, a.A右眼顏色_G, a.A右眼顏色_B,
            a.A頭髮顏色_R, a.A頭髮顏色_G, a.A頭髮顏色_B,
        ];
        foreach (var (style, slider) in sliders) slider.Value = channels[(int)style];
    }

    /// <summary>A colour from hue (degrees), saturation and value, as channels 0 to 1.</summary>
    public static (float R, float G, float B) Hsv(float hue, float saturation, float value)
    {
        float c = value * saturation;
        float h = (hue % 360f + 360f) % 360f / 60f;
        float x = c * (1 - MathF.Abs(h % 2 - 1));
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        float m = value - c;
        return (r + m, g + m, b + m);
    }
}
