using Vtb.Engine;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Training;

/// <summary>
/// Builds the training screen: a stat panel on the left and the activities of the training table as cards in
/// three tier columns on the right, each at the place the table gives it. The controller sits on a holder node that stays shown, so a run goes on
/// (and saves) even when the panel is closed during the final wait.
/// </summary>
public static class TrainingPanel
{
    /// <summary>The trigger that makes a stat icon pop when it gains.</summary>
    public const string PopTrigger = "pop";

    public const string PanelName = "訓練_Panel";
    public const string ReturnName = "訓練_ReturnButton";
    public const string StaminaName = "訓練_stamina_Text";
    public const string FundsDownName = "訓練_down_Icon";
    public const string StaminaDownName = "訓練_stamina_DownIcon";

    public static string RowButton(int id) => "trainningSection_but_" + id;
    public static string RowName(int id) => "trainningSection_text_" + id;
    public static string RowCost(int id) => "trainningSection_Decreasetext_" + id;
    /// <summary>The row's line of what a run will raise and by how much (<see cref="TrainingScreen.Preview"/>).</summary>
    public static string RowRaises(int id) => "訓練_row_raises_" + id;
    public static string RowBar(int id) => "trainingSection_slider_" + id;
    public static string Slot(int slot) => "plus_state_T_" + slot;
    public static string PlusIcon(int slot) => "plus_Icon_" + slot;

    /// <summary>
    /// Adds the training screen under <paramref name="parent"/> and returns its panel, hidden; show it (or call
    /// <see cref="TrainingScreen.Open"/>) to open the screen. The controller is the panel's parent's behaviour.
    /// </summary>
    public static Panel Build(Node parent) => Build(parent, TrainingTable.LoadEmbedded());

    /// <summary>The training screen for the activities of <paramref name="rows"/>.</summary>
    public static Panel Build(Node parent, IReadOnlyList<TrainingRow> rows)
    {
        var host = new Node("TrainingScreen") { Width = World.CanvasWidth, Height = World.CanvasHeight, IgnoreInput = true };

        var panel = Ui.Dialog(PanelName, "", 1200, 672);
        panel.SetActive(false);
        var card = Ui.CardOf(panel);
        card.Children[0].SetActive(false); // the dialog's centred title; this screen has its own header
        host.Add(panel);

        // Header: title, stamina chip and the way back.
        card.Add(Ui.Icon("訓練_title_icon", "training/dumbbell", 28, 20, 48));
        card.Add(Ui.Label("訓練_title", "訓練", 86, 14, 200, 44, FontSizes.Heading, bold: true));
        card.Add(Ui.Label("訓練_hint", "選一項活動，把體力和資金變成能力。每項約需 6 秒。", 88, 58, 600, 28, FontSizes.Small, Palette.TextMuted));

        var chip = card.Add(new Panel("訓練_stamina_chip") { X = 720, Y = 22, Width = 250, Height = 56, Fill = Palette.CardAlt, CornerRadius = 28 });
        chip.Add(Ui.Icon("訓練_stamina_icon", "training/stamina", 14, 10, 36));
        chip.Add(Ui.Label("訓練_stamina_label", "體力", 58, 0, 60, 56, FontSizes.Body, Palette.TextMuted, TextAlign.Left));
        var stamina = chip.Add(Ui.Label(StaminaName, "0/0", 112, 0, 90, 56, FontSizes.Subheading, Palette.Text, TextAlign.Left, bold: true));
        var staminaDown = chip.Add(Ui.Icon(StaminaDownName, "training/down", 204, 12, 32));
        staminaDown.SetActive(false);

        var back = card.Add(Ui.Button(ReturnName, "返回", 996, 22, 176, 56, ButtonStyle.Quiet));

        var stats = BuildStats(card);
        var r = BuildRows(card, rows);

        var mag = new TrainingScreen(new TrainingScreenView
        {
            Panel = panel,
            ReturnButton = back,
            Stamina = stamina,
            StaminaDownIcon = staminaDown,
            FundsDownIcon = stats.FundsDown,
            StatTexts = stats.Texts,
            PlusIcons = stats.Plus,
            RowButtons = r.Buttons,
            RowNames = r.Names,
            RowCosts = r.Costs,
            RowPreviews = r.Raises,
            RowBars = r.Bars,
            RowIcons = r.Icons,
            RowLocks = r.Locks,
        }, rows);
        back.Clicked += mag.Close;
        panel.CloseRequested += mag.Close;
        foreach (var row in rows)
        {
            int id = row.Id;
            r.Buttons[id].Clicked += () => mag.Training(id);
            // What the activity raises is hidden while the row is locked.
            r.Buttons[id].AddBehaviour(new ShownWhile { Target = r.Raises[id], When = () => !mag.IsLocked(id) });
        }

        host.AddBehaviour(mag);
        parent.Add(host);
        return panel;
    }

    static (Text[] Texts, Node[] Plus, Node FundsDown) BuildStats(Panel card)
    {
        var texts = new Text[6];
        var plusIcons = new Node[6];
        Node? fundsDown = null;
        string[] slotNames = ["毅力", "魅力", "技術", "情緒", "知性", "資金"];
        string[] slotIcons = ["training/stat_perseverance", "training/stat_charm", "training/stat_technique",
            "training/stat_emotion", "training/stat_intellect", "training/stat_funds"];
        var stats = card.Add(new Panel("訓練_stats") { X = 24, Y = 100, Width = 292, Height = 548, Fill = Palette.CardAlt, CornerRadius = 18 });
        stats.Add(Ui.Label("訓練_stats_title", "目前能力", 18, 10, 200, 34, FontSizes.Body, Palette.TextMuted, bold: true));
        for (int i = 0; i < 6; i++)
        {
            var slot = stats.Add(new Panel("訓練_slot_" + i) { X = 12, Y = 50 + i * 82, Width = 268, Height = 74, Fill = Palette.Card, CornerRadius = 14 });
            slot.Add(Ui.Icon("訓練_slot_icon_" + i, slotIcons[i], 12, 15, 44));
            slot.Add(Ui.Label("訓練_slot_name_" + i, slotNames[i], 68, 6, 120, 24, FontSizes.Small, Palette.TextMuted));
            texts[i] = slot.Add(Ui.Label(Slot(i), "0", 68, 30, 190, 36, FontSizes.Subheading, Palette.Text, bold: true));
            texts[i].ShrinkToFit = true;
            var plus = slot.Add(Ui.Icon(PlusIcon(i), "training/plus", 226, 8, 30));
            plus.SetActive(false);
            var pop = plus.AddBehaviour<Animator>();
            pop.State("idle");
            pop.State("pop", 0.35f).ScaleTo(0.3f, 1f, ease: Ease.OutBack);
            pop.OnTrigger(PopTrigger, "pop");
            plusIcons[i] = plus;
            if (i == 5)
            {
                fundsDown = slot.Add(Ui.Icon(FundsDownName, "training/down", 226, 38, 30));
                fundsDown.SetActive(false);
            }
        }
        return (texts, plusIcons, fundsDown!);
    }

    record RowWidgets(Button[] Buttons, Text[] Names, Text[] Costs, Bar[] Bars, Image[] Icons, Node[] Locks, Text[] Raises);

    static RowWidgets BuildRows(Panel card, IReadOnlyList<TrainingRow> rows)
    {
        int n = rows.Count;
        var w = new RowWidgets(new Button[n], new Text[n], new Text[n], new Bar[n], new Image[n], new Node[n], new Text[n]);
        const float left = 334, top = 100, columnWidth = 272, gap = 15, cardHeight = 78, rowGap = 8;
        // Six cards fit a column as drawn; a column with more places draws every card a little shorter.
        int places = rows.Max(r => r.Place) + 1;
        float pitch = Math.Min(cardHeight + rowGap, 6 * (cardHeight + rowGap) / (float)places);
        float rowHeight = pitch - rowGap, f = rowHeight / cardHeight;
        string[] tierTitles = ["★ 初級", "★★ 中級", "★★★ 高級"];
        string[] tierHints = ["一開始就能做", "第3章解鎖", "第6章解鎖"];
        for (int tier = 1; tier <= 3; tier++)
        {
            float x = left + (tier - 1) * (columnWidth + gap);
            card.Add(Ui.Label("訓練_tier_" + tier, tierTitles[tier - 1], x + 4, top, 150, 30, FontSizes.Body, Palette.Secondary, bold: true));
            card.Add(Ui.Label("訓練_tier_hint_" + tier, tierHints[tier - 1], x + 130, top + 4, columnWidth - 134, 26, FontSizes.Small,
                Palette.TextMuted, TextAlign.Right));
        }
        foreach (var row in rows)
        {
            int id = row.Id;
            int column = row.Tier - 1;
            float x = left + column * (columnWidth + gap);
            float y = top + 38 + row.Place * pitch;

            var b = card.Add(Ui.Button(RowButton(id), "", x, y, columnWidth, rowHeight, ButtonStyle.Quiet));
            b.CornerRadius = 16;
            w.Buttons[id] = b;

            w.Icons[id] = b.Add(Ui.Icon("訓練_row_icon_" + id, row.Icon, 12, 12 * f, 54 * f));
            var lockBadge = b.Add(Ui.Icon("訓練_row_lock_" + id, "training/lock", 40, 42 * f, 28 * f));
            lockBadge.SetActive(false);
            w.Locks[id] = lockBadge;

            w.Names[id] = b.Add(Ui.Label(RowName(id), row.Name, 78, 4 * f, 140, 26 * f, FontSizes.Body, Palette.Text, bold: true));
            w.Costs[id] = b.Add(Ui.Label(RowCost(id), row.CostLabel, 78, 30 * f, columnWidth - 140, 22 * f, FontSizes.Small, Palette.TextMuted));
            // What a run will raise and by how much, under its price (hidden while the row is locked).
            var raises = b.Add(Ui.Label(RowRaises(id), "", 78, 52 * f, columnWidth - 88, 20 * f, FontSizes.Small, Palette.Secondary, TextAlign.Left, bold: true));
            raises.Wrap = false;
            raises.ShrinkToFit = true;
            w.Raises[id] = raises;
            var tierBadge = b.Add(new Panel("訓練_row_tier_" + id) { X = columnWidth - 52, Y = 10, Width = 42, Height = 22, Fill = TierColour(row.Tier), CornerRadius = 11, IgnoreInput = true });
            tierBadge.Add(Ui.Label("訓練_row_tier_text_" + id, "Lv" + row.Tier, 0, 0, 42, 22, 14, Palette.TextOnColour, TextAlign.Center, bold: true));

            var bar = b.Add(Ui.Bar(RowBar(id), 78, rowHeight - 6, columnWidth - 96, 4, TrainingScreen.RunSeconds, Palette.Primary));
            bar.IgnoreInput = true;
            bar.SetActive(false);
            w.Bars[id] = bar;
        }
        return w;
    }

    /// <summary>
    /// The default arm serves tier 3, since Parse admits only tiers 1 to 3.
    /// </summary>
    static Rgba TierColour(int tier) => tier switch
    {
        1 => Palette.Success,
        2 => Palette.Accent,
        _ => Palette.Gold,
    };
}
