namespace Vtb.Game.Player;

// Stream history, best-of values, the composite player text in its current and older layout, and the
// replacement of the stored state by a cloud download.
public partial class PlayerRecord
{
    public const int HistoryLimit = 20;

    /// <summary>Appends one stream to the history (keeping the last 20) and adds it to the totals.</summary>
    public void AddHistoryRecord(string name, int 內容, int 心情, int 知識, int 特質, int 觀看數, int 訂閱數, int superChats, int points)
    {
        var record = string.Join('□', name ?? "", SaveText.Int(內容), SaveText.Int(心情), SaveText.Int(知識), SaveText.Int(特質),
            SaveText.Int(觀看數), SaveText.Int(訂閱數), SaveText.Int(superChats), SaveText.Int(points));
        if (!string.IsNullOrEmpty(HistoryLiveRecords))
        {
            var records = HistoryLiveRecords.Split('△');
            if (records.Length >= HistoryLimit)
            {
                var kept = string.Concat(records.Skip(1).Take(HistoryLimit - 1).Select(r => r + "△"));
                Log.Log("newHistory：" + kept);
                HistoryLiveRecords = kept + record;
            }
            else HistoryLiveRecords = HistoryLiveRecords + "△" + record;
        }
        else HistoryLiveRecords = record;
        // Every stream counts, the first of a new run too: its subscribers were shown on the settlement.
        總觀看數 = SaveText.AddClamped(總觀看數, 觀看數);
        總訂閱數 = SaveText.AddClamped(總訂閱數, 訂閱數);
        訂閱 = 總訂閱數;
    }

    /// <summary>Credits a stream's V points and funds and keeps its best-of values. Saved with the next save.</summary>
    public void CreditStream(float points, int funds, int 觀看數, int 訂閱數, int superChats)
    {
        V點數 += points;
        資金 = SaveText.AddClamped(資金, funds);
        AfterStreamResult(觀看數, 訂閱數, superChats);
    }

    /// <summary>Keeps the best-of values of one collected stream. Saved with the next save.</summary>
    public void AfterStreamResult(int 觀看數, int 訂閱數, int superChats)
    {
        if (觀看數 > 最高觀看數) 最高觀看數 = 觀看數;
        if (訂閱數 > 最多訂閱數) 最多訂閱數 = 訂閱數;
        if (superChats > 最多直播SC金額) 最多直播SC金額 = superChats;
        Log.Log("record content為：" + string.Join('s', SaveText.Int(最高觀看數), SaveText.Int(最多訂閱數),
            SaveText.Int(最多直播SC金額), SaveText.Int(總觀看數), SaveText.Int(總訂閱數)));
    }

    /// <summary>Sets the fields of positions 0 to 18 from the player text, in either layout, then runs the load check.</summary>
    public void SplitPlayerDataText()
    {
        var text = PlayerDataText ?? "";
        bool current = text.Contains('△');
        var parts = text.Split(current ? '△' : 's');
        Vtuber名稱 = parts[0];
        for (int pos = 1; pos <= 15; pos++) ReadPosition(parts, pos);
        if (current) ReadPosition(parts, 16);
        if (parts.Length > 17) ReadyEditVideo = parts[17];
        else
        {
            problems.Add("playerData_S 第17欄");
            ReadyEditVideo = Defaults.ReadyEditVideo;
        }
        if (current)
        {
            if (parts.Length >= 19) ReadPosition(parts, 18);
            if (parts.Length > 19) problems.Add("playerData_S 多出 " + (parts.Length - 19) + " 欄");
            Log.Log("新版存檔資料，");
        }
        else
        {
            // The older layout ends at the pending record: a part after it is as foreign as in the current one.
            if (parts.Length > 18) problems.Add("playerData_S（舊版）多出 " + (parts.Length - 18) + " 欄");
            Log.Log("舊版存檔資料，");
            PlayerDataChange();
        }
        MigrateOlderRecords(HistoryLiveRecords, ReadyEditVideo);
        DropUnreadableRecords();
    }

    void ReadPosition(string[] parts, int pos)
    {
        if (pos < parts.Length && SaveText.TryInt(parts[pos], out var value))
        {
            SetPosition(pos, value);
            return;
        }
        problems.Add("playerData_S 第" + pos + "欄");
        SetPosition(pos, DefaultOfPosition(pos));
    }

    void SetPosition(int pos, int v)
    {
        switch (pos)
        {
            case 1: 資金 = v; break;
            case 2: 訂閱 = v; break;
            case 3: V點數 = v; break;
            case 4: 毅力 = v; break;
            case 5: 魅力 = v; break;
            case 6: 技術 = v; break;
            case 7: 情緒 = v; break;
            case 8: 知性 = v; break;
            case 9: Days = v; break;
            case 10: Stamina = v; break;
            case 11: 總觀看數 = v; break;
            case 12: 最高觀看數 = v; break;
            case 13: 總訂閱數 = v; break;
            case 14: 最多訂閱數 = v; break;
            case 15: 最多直播SC金額 = v; break;
            case 16: StorySection = v; break;
            case 18: ReservedInteger = v; break;
        }
    }

    int DefaultOfPosition(int pos) => pos switch
    {
        1 => Defaults.資金,
        2 => Defaults.總訂閱數,
        3 => (int)MathF.Truncate(Defaults.V點數),
        4 => Defaults.毅力,
        5 => Defaults.魅力,
        6 => Defaults.技術,
        7 => Defaults.情緒,
        8 => Defaults.知性,
        9 => Defaults.Days,
        10 => Defaults.Stamina,
        11 => Defaults.總觀看數,
        12 => Defaults.最高觀看數,
        13 => Defaults.總訂閱數,
        14 => Defaults.最多訂閱數,
        15 => Defaults.最多直播SC金額,
        16 => Defaults.StorySection,
        18 => Defaults.ReservedInteger,
        _ => 0,
    };

    void ApplyPlayerTextDefaults()
    {
        Vtuber名稱 = Defaults.Vtuber名稱;
        for (int pos = 1; pos <= 18; pos++) SetPosition(pos, DefaultOfPosition(pos));
        ReadyEditVideo = Defaults.ReadyEditVideo;
    }

    /// <summary>Rewrites the player text in the current layout (positions 0 to 17) from the fields.</summary>
    public void PlayerDataChange()
    {
        PlayerDataText = ComposePlayerData(withReserved: false);
        Log.Log("替換成新版本的存檔資料，");
    }

    /// <summary>The load check: empties a history of the older format and resets an older pending record.</summary>
    public void MigrateOlderRecords(string history, string pending)
    {
        if (history != null && history.Contains('□')) Log.Log("History這已經是新版了不用管");
        else
        {
            Log.Log("這是新版舊版，要馬上更新。");
            Log.Log("從" + history + "，");
            if (!string.IsNullOrEmpty(history))
            {
                HistoryLiveRecords = "";
                Log.Log("變成" + "。");
            }
        }

        if (!string.IsNullOrEmpty(pending) && !PendingStream.IsOlderLayout(pending))
        {
            Log.Log("Video Edit這已經是新版了不用管");
            return;
        }
        Log.Log("這是新版舊版，要馬上更新。");
        Log.Log("從" + pending + "，");
        if (string.IsNullOrEmpty(pending)) return;
        ReadyEditVideo = PendingStream.EmptyText;
        Log.Log("變成" + PendingStream.EmptyText + "。");
    }

    // Records in the current format that do not hold their fields would break the screens that show
    // them; they are dropped (the damaged file is kept aside by the caller).
    void DropUnreadableRecords()
    {
        if (!string.IsNullOrEmpty(HistoryLiveRecords))
        {
            var records = HistoryLiveRecords.Split('△');
            var readable = records.Where(SaveText.IsHistoryRecord).ToArray();
            if (readable.Length < records.Length)
            {
                problems.Add("History_live_records 中 " + (records.Length - readable.Length) + " 筆紀錄");
                HistoryLiveRecords = string.Join('△', readable);
            }
        }
        if (!string.IsNullOrEmpty(ReadyEditVideo) && !PendingStream.IsCurrentLayout(ReadyEditVideo))
        {
            problems.Add("待剪輯的直播紀錄");
            ReadyEditVideo = PendingStream.EmptyText;
        }
    }

    /// <summary>
    /// Replaces the stored state with a cloud download and writes both save files. A download whose player
    /// or skill text cannot be read changes nothing, so a broken cloud record never wipes the local save.
    /// </summary>
    public void ReplaceFromCloud(string userName, string avatarStyle, string playerData, string playerSkill, string history)
    {
        if (!IsReadablePlayerText(playerData) || !IsReadableSkillText(playerSkill))
        {
            Log.Warning("雲端存檔的資料不完整（playerData_S：" + (playerData ?? "") + "，RecordSkill：" + (playerSkill ?? "") + "），保留本機存檔。");
            LoadProblem = "雲端存檔的資料不完整，已保留目前的本機存檔，沒有覆蓋。";
            return;
        }
        problems.Clear();
        PlayerDataText = playerData!;
        Vtuber名稱 = userName ?? "";
        HistoryLiveRecords = history ?? "";
        RecordSkill = playerSkill!;
        SplitPlayerDataText();
        if (problems.Count > 0)
            Log.Warning("雲端存檔有無法讀取的部分（" + Summarize(problems) + "），已略過。");
        Log.Log("replacefrom database" + RecordSkill);
        ReadSkillParts(RecordSkill.Split('s'));
        FillSkillEquipment();
        AvatarStyle = avatarStyle ?? "";
        // Skills and player together: a kill in between never leaves the cloud's skills with the device's funds.
        SaveAsOne(() =>
        {
            SaveSkillData();
            Save();
        });
    }

    /// <summary>True when every integer position of a player text reads, in either layout.</summary>
    public static bool IsReadablePlayerText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        bool current = text.Contains('△');
        var parts = text.Split(current ? '△' : 's');
        if (parts.Length < 18) return false;
        int last = current ? (parts.Length >= 19 ? 18 : 16) : 15;
        for (int pos = 1; pos <= last; pos++)
            if (pos != 17 && !SaveText.TryInt(parts[pos], out _)) return false;
        return true;
    }

    /// <summary>True when a skill store text holds its 70 integers.</summary>
    public static bool IsReadableSkillText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split('s');
        if (parts.Length < SkillTextParts) return false;
        for (int i = 0; i < SkillTextParts; i++)
            if (!SaveText.TryInt(parts[i], out _)) return false;
        return true;
    }
}
