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

    readonly CreationScreenView view;

    public CreationScreen(CreationScreenView view) => this.view = view;

    AvatarEditor Avatar => view.Avatar;
    float messageLeft;

    protected override void Start()
    {
        SyncSliders();
        Refresh();
        view.NameControl.CheckTyping();
        RefreshNameHint();
    }

    protected override void Update()
    {
        if (messageLeft <= 0) return;
        messageLeft -= Time.DeltaTime;
        if (messageLeft <= 0) view.Message.SetActive(false);
    }

    /// <summary>Shows the part page (false) or the colour page (true).</summary>
    public void ShowPage(bool colours)
    {
        view.PartsPage.SetActive(!colours);
        view.ColoursPage.SetActive(colours);
        Ui.Style(view.PartsTab, colours ? ButtonStyle.Quiet : ButtonStyle.Primary);
        Ui.Style(view.ColoursTab, colours ? ButtonStyle.Primary : ButtonStyle.Quiet);
    }

    /// <summary>Folds the editor away to show the whole figure, or brings it back.</summary>
    public void ToggleEditor()
    {
        view.Helper.HideButton();
        view.HideButton.Label.Content = view.Helper.IsHiding ? "顯示介面" : "隱藏介面";
    }

    /// <summary>Counters and swatches after any change of the look.</summary>
    public void Refresh()
    {
        foreach (var (part, value) in view.PartValues)
        {
            var (index, count) = PartState(part);
            value.Content = $"{index + 1} / {count}";
        }
        foreach (var (colour, swatch) in view.Swatches) swatch.Fill = Colour(colour);
    }

    /// <summary>A fresh look: every part and colour drawn at random, shown at once but saved only on confirmation.</summary>
    public void Randomise()
    {
        var a = Avatar;
        int clothes = Random.Range(0, a.衣服.Count);
        int hair = Random.Range(0, a.頭髮線條.Count);
        int hairBack = Random.Range(0, a.頭髮後底線條.Count);
        int right = Random.Range(0, a.右眼線條.Count);
        // Mostly a matching pair of eyes; now and then two different ones.
        int left = Random.Range(0, 5) == 0 ? Random.Range(0, a.左眼線條.Count) : Math.Min(right, a.左眼線條.Count - 1);
        int brows = Random.Range(0, a.眉毛.Count);
        int mouth = Random.Range(0, a.嘴.Count);
        int cheeks = Random.Range(0, a.臉色.Count);
        int ears = Random.Range(0, a.耳前.Count);
        int accessory = Random.Range(0, a.配件.Count);

        // Soft, light colours read best on the pastel screens: hair and clothes stay bright.
        var hairColour = Hsv(Random.Range(0f, 360f), Random.Range(0.2f, 0.6f), Random.Range(0.8f, 1f));
        var clothesColour = Hsv(Random.Range(0f, 360f), Random.Range(0.15f, 0.65f), Random.Range(0.6f, 1f));
        var rightColour = Hsv(Random.Range(0f, 360f), Random.Range(0.45f, 0.85f), Random.Range(0.6f, 0.95f));
        var leftColour = left == right ? rightColour : Hsv(Random.Range(0f, 360f), Random.Range(0.45f, 0.85f), Random.Range(0.6f, 0.95f));

        // The look's other fields (the eye set, the expression, the eye-set colour) stay as they are.
        a.ApplyLook(new AvatarLook
        {
            衣服 = clothes, 衣服R = clothesColour.R, 衣服G = clothesColour.G, 衣服B = clothesColour.B,
            左眼 = left, 左眼R = leftColour.R, 左眼G = leftColour.G, 左眼B = leftColour.B,
            右眼 = right, 右眼R = rightColour.R, 右眼G = rightColour.G, 右眼B = rightColour.B,
            頭髮 = hair, 頭髮後底 = hairBack, 頭髮R = hairColour.R, 頭髮G = hairColour.G, 頭髮B = hairColour.B,
            眉毛 = brows, 嘴 = mouth, 臉色 = cheeks, 配件 = accessory, 耳朵 = ears,
        });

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
            // The exporter writes into the data folder (not beside the game): the player is told the whole path.
            ShowMessage("角色圖片已存到存檔資料夾：" + System.IO.Path.Combine(World.Data.Location, fileName));
        }
        else
        {
            Log.Warning("角色圖片匯出失敗：" + error);
            ShowMessage("圖片沒有存成功：" + error);
        }
    }

    /// <summary>The figure's shown layers, bottom first, as the exporter stacks them.</summary>
    public List<FigureLayer> Layers() =>
        Avatar.Node.Children.OfType<Image>()
            .Where(i => i.ActiveSelf && i.Texture.Length > 0)
            .Select(i => new FigureLayer(i.Texture, i.Tint))
            .ToList();

    /// <summary>Under the name field: how long a name may be, or what is wrong with the one typed.</summary>
    public void RefreshNameHint()
    {
        var name = view.NameField.Content;
        if (name.Length == 0)
        {
            view.NameHint.Content = $"最多 {NameRules.MaxLength} 個字，可以用中文。";
            view.NameHint.Colour = Palette.TextMuted;
        }
        else if (!NameRules.Check(name, out var problem, World?.GetService<IGlyphCoverage>()))
        {
            view.NameHint.Content = problem;
            view.NameHint.Colour = Palette.Danger;
        }
        else
        {
            view.NameHint.Content = "按「建立角色」確認名字。";
            view.NameHint.Colour = Palette.TextMuted;
        }
    }

    public void ShowMessage(string text)
    {
        view.MessageText.Content = text;
        view.Message.SetActive(true);
        messageLeft = MessageSeconds;
    }

    (int Index, int Count) PartState(AvatarPart part)
    {
        var a = Avatar;
        return part switch
        {
            AvatarPart.衣服 => (a.A衣服Number, a.衣服.Count),
            AvatarPart.左眼 => (a.A左眼Number, a.左眼線條.Count),
            AvatarPart.右眼 or AvatarPart.雙眼 => (a.A右眼Number, a.右眼線條.Count),
            AvatarPart.頭髮後底 => (a.A頭髮後底Number, a.頭髮後底線條.Count),
            AvatarPart.頭髮 => (a.A頭髮Number, a.頭髮線條.Count),
            AvatarPart.臉色 => (a.A臉色Number, a.臉色.Count),
            AvatarPart.眉毛 => (a.A眉毛Number, a.眉毛.Count),
            AvatarPart.嘴 => (a.A嘴Number, a.嘴.Count),
            AvatarPart.配件 => (a.A配件Number, a.配件.Count),
            AvatarPart.耳朵 => (a.A耳朵Number, a.耳前.Count),
            AvatarPart.眼睛 => (a.A眼睛Number, a.眼睛線條.Count),
            _ => (a.A面部表情Number, a.面部表情.Count),
        };
    }

    Rgba Colour(int colour)
    {
        var a = Avatar;
        return colour switch
        {
            0 => AvatarRules.Opaque(a.A衣服顏色R, a.A衣服顏色G, a.A衣服顏色B),
            2 => AvatarRules.Opaque(a.A左眼顏色R, a.A左眼顏色G, a.A左眼顏色B),
            3 => AvatarRules.Opaque(a.A右眼顏色R, a.A右眼顏色G, a.A右眼顏色B),
            _ => AvatarRules.Opaque(a.A頭髮顏色R, a.A頭髮顏色G, a.A頭髮顏色B),
        };
    }

    /// <summary>Puts every slider on its stored channel without moving the look (the channel is already stored).</summary>
    void SyncSliders()
    {
        foreach (var (style, slider) in view.Sliders) slider.Value = Avatar.Channel(style);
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
