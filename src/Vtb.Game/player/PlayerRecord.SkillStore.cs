using System.Buffers;
using System.Text.Json;
using Vtb.Game.Skills;

namespace Vtb.Game.Player;

// The skill store: copies held of each skill, the six equipped IDs, their text form and the skill save
// file, and the hand-over of the equipped skills to the scene's equipment controller.
public partial class PlayerRecord
{
    public const string SkillFile = "/Vtbplayer_Skilldata.json";
    public const int SkillTextParts = 70;
    public const int MaxDrawnCopies = 99;

    // The 64 copy counts and six equipment slots, in the order the skill store text lists them.
    readonly int[] skillCounts = new int[64];
    readonly int[] equipSlots = new int[6];

    static bool IsSkillId(int id) => id is >= SkillCatalogue.FirstId and <= SkillCatalogue.LastId;

    /// <summary>Copies held of the skill with this ID (1000 to 1063); 0 for any other ID.</summary>
    public int GetSkillCount(int id) => IsSkillId(id) ? skillCounts[id - SkillCatalogue.FirstId] : 0;

    public void SetSkillCount(int id, int count)
    {
        if (IsSkillId(id)) skillCounts[id - SkillCatalogue.FirstId] = count;
    }

    /// <summary>The stored skill ID of equipment slot 0 … 5 (EquitSkill1 … EquitSkill6); 0 for an empty slot.</summary>
    public int GetEquipSkill(int slot) => slot is >= 0 and < 6 ? equipSlots[slot] : 0;

    public void SetEquipSkill(int slot, int skillId)
    {
        if (slot is >= 0 and < 6) equipSlots[slot] = skillId;
    }

    SkillEquipment? SkillController => World.FindObjectOfType<SkillEquipment>();

    /// <summary>Takes the equipped IDs from the controller's slots, composes the store text and rewrites the skill save file.</summary>
    public void SaveSkillData()
    {
        StoreEquippedSkills();
        WriteSkillFile();
    }

    void WriteSkillFile()
    {
        RecordSkill = ComposeRecordSkill();
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("RecordSkill", RecordSkill);
            w.WriteEndObject();
        }
        TryWrite(SkillFile, System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan), "技能存檔");
    }

    string ComposeRecordSkill() => string.Join('s', skillCounts.Concat(equipSlots).Select(SaveText.Int));

    /// <summary>Reads the skill save file into the counts and slots and hands the equipped skills to the controller.</summary>
    public void LoadSkillData()
    {
        if (!World.Data.Exists(SkillFile) && !World.Data.IsFolder(SkillFile))
        {
            Log.Warning("找不到技能存檔 " + SkillFile + "，沿用目前的技能資料。");
            return;
        }
        problems.Clear();
        var root = ReadJsonObject(SkillFile);
        var text = ReadString(root, "RecordSkill", null);
        RecordSkill = text ?? "";
        var parts = RecordSkill.Split('s');
        Log.Log(RecordSkill);
        ReadSkillParts(text == null ? [] : parts);
        FillSkillEquipment();
        if (problems.Count > 0) RepairSkillFile();
    }

    // Parts 0 to 63 are the counts, 64 to 69 the slots; an unreadable part starts at 0.
    void ReadSkillParts(string[] parts)
    {
        int bad = 0;
        for (int i = 0; i < SkillTextParts; i++)
        {
            int value = 0;
            if (i < parts.Length && SaveText.TryInt(parts[i], out var v)) value = v;
            else bad++;
            if (i < skillCounts.Length) skillCounts[i] = value;
            else equipSlots[i - skillCounts.Length] = value;
        }
        if (bad > 0 && parts.Length > 0) problems.Add("RecordSkill 中 " + bad + " 個數值");
        if (parts.Length > SkillTextParts) problems.Add("RecordSkill 多出 " + (parts.Length - SkillTextParts) + " 個數值");
    }

    void RepairSkillFile()
    {
        bool nothing = !readKeys.Contains("RecordSkill");
        var kept = KeepAside(SkillFile, "技能存檔", nothing ? "所有技能與裝備都恢復為0。" : "讀得到的技能與裝備已保留，其餘項目恢復為0。", nothing);
        LoadProblem = string.IsNullOrEmpty(LoadProblem)
            ? "技能存檔有部分損毀，已保留讀得到的技能與裝備並把其餘項目恢復為初始值，原檔案已另存備份。"
            : "存檔與技能存檔有部分損毀，已保留讀得到的資料並把其餘項目恢復為初始值，原檔案已另存備份。";
        if (kept != null) WriteSkillFile();
    }

    /// <summary>Puts the stored equipped skills into the scene's equipment controller and refreshes its slot labels.</summary>
    public void FillSkillEquipment()
    {
        var controller = SkillController;
        if (controller == null) return;
        foreach (var skill in controller.AllSkills)
            for (int k = 0; k < 6; k++)
                if (equipSlots[k] == skill.SkillID) controller.EquippedSkills[k] = skill;
        controller.RefreshSlotLabels();
    }

    /// <summary>Adds one drawn copy (at most 99 copies) and saves the store.</summary>
    public void AddDrawnCopy(SkillInfo skill)
    {
        AddCopy(skill);
        SaveSkillData();
    }

    /// <summary>The held copies of every skill, to put back with <see cref="RestoreSkillCounts"/> when a purchase fails.</summary>
    public int[] CopySkillCounts() => (int[])skillCounts.Clone();

    public void RestoreSkillCounts(int[] counts) => counts.AsSpan(0, skillCounts.Length).CopyTo(skillCounts);

    /// <summary>A copy of each skill, as <see cref="AddDrawnCopy"/> gives one, with the skill file written once for all.</summary>
    public void AddDrawnCopies(IReadOnlyList<SkillInfo> skills)
    {
        for (int i = 0; i < skills.Count; i++) AddCopy(skills[i]);
        SaveSkillData();
    }

    void AddCopy(SkillInfo skill)
    {
        if (skill != null && IsSkillId(skill.SkillID) && GetSkillCount(skill.SkillID) < MaxDrawnCopies)
            SetSkillCount(skill.SkillID, GetSkillCount(skill.SkillID) + 1);
    }

    /// <summary>Returns a copy of the skill taken off and takes a copy of the skill put on; 0 means none.</summary>
    public void ChangeSkillLeft(int 脫下, int 裝備)
    {
        if (IsSkillId(脫下)) SetSkillCount(脫下, GetSkillCount(脫下) + 1);
        if (IsSkillId(裝備)) SetSkillCount(裝備, GetSkillCount(裝備) - 1);
        SkillController?.RefreshFromRecord();
        SaveSkillData();
    }

    /// <summary>Empties stored slot 0 … 5 and saves the store.</summary>
    public void UnequipSkill(int id)
    {
        if (id == 0)
        {
            equipSlots[0] = 0;
            Log.Log("把第1個技能解除了,EquitSkill1的數值為：" + SaveText.Int(equipSlots[0]));
        }
        else if (id is >= 1 and <= 5)
        {
            equipSlots[id] = 0;
            Log.Log("把第" + (id + 1) + "個技能解除了。");
        }
        SaveSkillData();
    }

    /// <summary>Copies the controller's equipped skills into the slot fields.</summary>
    public void StoreEquippedSkills()
    {
        var controller = SkillController;
        if (controller == null) return;
        for (int i = 0; i < 6; i++)
            if (controller.EquippedSkills[i] is { } skill) StoreSlotSkill(i, skill);
    }

    /// <summary>Stores one slot's skill ID and schedules the check of empty slots 0.2 s later.</summary>
    public void StoreSlotSkill(int slot, SkillInfo skill)
    {
        if (slot is >= 0 and < 6 && skill != null) equipSlots[slot] = skill.SkillID;
        CancelInvoke(nameof(ClearEmptySlots));
        Invoke(nameof(ClearEmptySlots), 0.2f);
    }

    /// <summary>
    /// Clears the slot fields of the controller's empty slots. When that changes a stored slot, the skill
    /// file is rewritten at once: otherwise a copy already returned to its count would still be stored as
    /// equipped, and a restart before the next skill save would hand the player an extra copy.
    /// </summary>
    public void ClearEmptySlots()
    {
        var controller = SkillController;
        if (controller == null) return;
        bool changed = false;
        for (int i = 0; i < 6; i++)
        {
            if (controller.EquippedSkills[i] != null) continue;
            Log.Log("第" + i + "技能是空的，變為0");
            if (equipSlots[i] != 0) changed = true;
            equipSlots[i] = 0;
        }
        if (changed) WriteSkillFile();
    }
}
