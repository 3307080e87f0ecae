using System.Globalization;
using Vtb.Engine;

namespace Vtb.Game.Shell;

/// <summary>
/// A stand-alone character sheet: a random name, level and seven stats, shown and packed into a save string.
/// </summary>
public sealed class CharacterSheet : Behaviour
{
    public List<string> 人物名字 { get; } = [];
    public string 人物名字Current { get; set; } = "";
    public float 人物等級 { get; set; }
    public float 人物等級True { get; set; }
    public Text? 名字顯示 { get; set; }
    public float 生命F { get; set; }
    public float 魔力F { get; set; }
    public float 力量F { get; set; }
    public float 耐力F { get; set; }
    public float 智慧F { get; set; }
    public float 敏捷F { get; set; }
    public float 幸運F { get; set; }
    public Text? 數值顯示 { get; set; }
    public string SaveString { get; set; } = "";

    /// <summary>
    /// The upload shortcut on Space is for development only: on a desktop Space is an everyday key,
    /// so it is bound only when the game runs with --dev.
    /// </summary>
    public bool DevShortcuts { get; set; }

    /// <summary>What the Space shortcut does (the account layer sets it to the cloud upload).</summary>
    public Action? UploadShortcut { get; set; }

    public void RandomState()
    {
        if (人物名字.Count > 0) 人物名字Current = 人物名字[Random.Range(0, 人物名字.Count)];
        人物等級 = Random.Range(500, 1200);
        人物等級True = 人物等級;
        SetName("");
        生命F = Random.Range(1200000, 9900000);
        魔力F = Random.Range(1200000, 9900000);
        力量F = Random.Range(120000, 990000);
        耐力F = Random.Range(120000, 990000);
        智慧F = Random.Range(120000, 990000);
        敏捷F = Random.Range(120000, 990000);
        幸運F = Random.Range(120000, 990000);
        ShowStats();
        SaveToDataBase();
    }

    public void SetName(string newname)
    {
        float level;
        if (!string.IsNullOrEmpty(newname))
        {
            人物名字Current = newname;
            level = 人物等級True;
        }
        else
        {
            level = 人物等級;
        }
        if (名字顯示 != null)
            名字顯示.Content = RichText.Escape(人物名字Current) + "   等級 <color=yellow>" + NumberFormat.N0(level) + "</color>";
    }

    public void SaveToDataBase()
    {
        float[] values = [人物等級True, 生命F, 魔力F, 力量F, 耐力F, 智慧F, 敏捷F, 幸運F];
        SaveString = string.Join("s", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));
        Log.Log("存檔String： " + SaveString);
    }

    /// <summary>Loads a string made by <see cref="SaveToDataBase"/>; anything else is left alone.</summary>
    public void LoadFromDataBase(string savestring)
    {
        var parts = (savestring ?? "").Split('s');
        if (parts.Length < 8) return;
        var values = new float[8];
        for (int i = 0; i < 8; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i])) return;
        SaveString = savestring!;
        人物等級 = 人物等級True = values[0];
        (生命F, 魔力F, 力量F, 耐力F, 智慧F, 敏捷F, 幸運F) = (values[1], values[2], values[3], values[4], values[5], values[6], values[7]);
        SetName("");
        ShowStats();
    }

    void ShowStats()
    {
        if (數值顯示 == null) return;
        float[] shown = [生命F, 魔力F, 力量F, 耐力F, 智慧F, 敏捷F, 幸運F];
        數值顯示.Content = string.Join("\n", shown.Select(v => NumberFormat.N0(v)));
    }

    protected override void Awake() => DevShortcuts |= DevMode.IsOn(World);

    protected override void Update()
    {
        if (DevShortcuts && World.Keys.WentDown(Key.Space)) UploadShortcut?.Invoke();
    }
}
