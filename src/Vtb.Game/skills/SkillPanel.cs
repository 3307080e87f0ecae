/*
 * Lays out the equipment screen once and wires its buttons to a SkillEquipment controller, which
 * drives the widgets from then on. Build creates the controller first because the slot and row
 * buttons capture it, then collects the finished widgets into one view and hands that over through
 * ShowOn. Slot presses reach the controller directly, while list presses go through a SkillListRow
 * that decides between equipping and taking out. Slot arrays are indexed by slot and rows by
 * catalogue position, and the controller relies on both orders.
 */
using Vtb.Engine;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Skills;

/// <summary>
/// Builds the equipment screen: six slot cards on the left and, once a slot is chosen, the list of the 64
/// skills on the right. The controller sits on a holder node that stays shown, so the player record and
/// the stream start find it while the screen is closed.
/// </summary>
public static class SkillPanel
{
    public const string PanelName = "技能_Panel";
    public const string ReturnName = "技能_返回";
    public const string ListName = "skill_chosen";
    public const string ListTitleName = "skill_chosen_title";
    public const string ScrollName = "技能_list";
    public const string PlaceholderName = "技能_選擇提示";

    public static string SlotButton(int slot) => "slot_button_" + slot;
    public static string SlotName(int slot) => "slot_Skillname_" + slot;
    public static string RowButton(int index) => "equitbutton_" + index;
    public static string RowName(int index) => "skillname_t_" + index;
    public static string RowDescription(int index) => "skilldescription_t_" + index;
    public static string RowCount(int index) => "left_length_t_" + index;

    /// <summary>
    /// These two colours also carry state: SkillListRow.Equip compares the button's fill with the
    /// normal one to choose between equipping and taking out. They must stay different, or a press
    /// on a marked row would equip again instead of removing.
    /// </summary>
    public static readonly Rgba RowEquipColour = Palette.Primary;
    public static readonly Rgba RowEquippedColour = Palette.Secondary;

    /// <summary>
    /// Adds the equipment screen under <paramref name="parent"/>, hidden, and returns its controller; call
    /// <see cref="SkillEquipment.Open"/> to show it and <see cref="SkillEquipment.Close"/> to leave it.
    /// </summary>
    public static SkillEquipment Build(Node parent)
    {
        // The controller lives on this node, not on the panel, because hiding the panel must not
        // hide the controller as well.
        var host = new Node("SkillEquipment") { Width = World.CanvasWidth, Height = World.CanvasHeight, IgnoreInput = true };
        var mag = new SkillEquipment();

        var panel = Ui.Dialog(PanelName, "", 1200, 672);
        panel.SetActive(false);
        var card = Ui.CardOf(panel);
        card.Children[0].SetActive(false); // the dialog's centred title; this screen has its own header
        host.Add(panel);
        // The dialog's close request goes through Back, which closes only the list while a slot is
        // selected; the return button below calls Close and leaves in one step.
        panel.CloseRequested += mag.Back;

        card.Add(Ui.Icon("技能_title_icon", "skills/ball_1", 28, 20, 48));
        card.Add(Ui.Label("技能_title", "技能裝備", 86, 14, 300, 44, FontSizes.Heading, bold: true));
        card.Add(Ui.Label("技能_hint", "選一個技能欄，再從清單裝備或卸下技能。直播開始時會套用裝備中的技能。", 88, 58, 860, 28,
            FontSizes.Small, Palette.TextMuted));
        var back = card.Add(Ui.Button(ReturnName, "返回", 990, 22, 170, 56, ButtonStyle.Quiet));
        back.Clicked += mag.Close;

        var slots = BuildSlots(card, mag);
        var list = BuildList(card, mag);
        mag.ShowOn(new SkillEquipmentView
        {
            Panel = panel,
            SlotButtons = slots.Buttons,
            NormalColour = SlotColour,
            ChosenColour = ChosenSlotColour,
            SlotNames = slots.Names,
            SlotEmptyHints = slots.EmptyHints,
            ListPanel = list.Panel,
            ListTitle = list.Title,
            List = list.Scroll,
            Rows = list.Rows,
        });

        // Attached only after ShowOn, so the controller already has its view when the engine first
        // runs it.
        host.AddBehaviour(mag);
        parent.Add(host);
        return mag;
    }

    /// <summary>
    /// SlotColour is both the initial fill and the colour SetSlotColour restores when a slot is
    /// deselected.
    /// </summary>
    static readonly Rgba SlotColour = Palette.Card, ChosenSlotColour = Rgba.Hex("#FFE3EF");

    static (Button[] Buttons, Text[] Names, Node[] EmptyHints) BuildSlots(Panel card, SkillEquipment mag)
    {
        var buttons = new Button[SkillEquipment.SlotCount];
        var names = new Text[SkillEquipment.SlotCount];
        var hints = new Node[SkillEquipment.SlotCount];
        var column = card.Add(new Panel("技能_slots") { X = 24, Y = 100, Width = 330, Height = 548, Fill = Palette.CardAlt, CornerRadius = 18 });
        column.Add(Ui.Label("技能_slots_title", "裝備欄", 18, 10, 200, 34, FontSizes.Body, Palette.TextMuted, bold: true));
        for (int i = 0; i < SkillEquipment.SlotCount; i++)
        {
            // The handler needs its own copy of the index. Capturing i would make each button call
            // TapSlot(6) after the loop, which the controller ignores as out of range.
            int slot = i;
            // Cards are 74 high at a pitch of 82, leaving gaps of 8; the last starts at 50 + 5 *
            // 82 = 460 and ends at 534, inside the column's 548.
            var b = column.Add(Ui.Button(SlotButton(i), "", 12, 50 + i * 82, 306, 74, ButtonStyle.Quiet));
            b.CornerRadius = 16;
            b.Fill = SlotColour;
            b.Clicked += () => mag.TapSlot(slot);
            var badge = b.Add(new Panel("slot_badge_" + i) { X = 12, Y = 17, Width = 40, Height = 40, Fill = Palette.Primary, CornerRadius = 20, IgnoreInput = true });
            badge.Add(Ui.Label("slot_badge_text_" + i, (i + 1).ToString(), 0, 0, 40, 40, FontSizes.Body, Palette.TextOnColour, TextAlign.Center, bold: true));
            b.Add(Ui.Label("slot_caption_" + i, "技能欄 " + (i + 1), 64, 6, 220, 24, FontSizes.Small, Palette.TextMuted));
            var name = b.Add(Ui.Label(SlotName(i), "", 64, 30, 232, 36, FontSizes.Body, Palette.Text, bold: true));
            name.ShrinkToFit = true;
            name.Wrap = false;
            // Shares the name label's rectangle. RefreshSlotLabels shows it only while the slot is
            // empty, when the name is blank, so the two texts don't overlap.
            var empty = b.Add(Ui.Label("slot_empty_" + i, "（空）點一下來裝備", 64, 30, 232, 36, FontSizes.Body, Palette.TextMuted));
            (buttons[i], names[i], hints[i]) = (b, name, empty);
        }
        return (buttons, names, hints);
    }

    static (Panel Panel, Text Title, ScrollArea Scroll, SkillListRow[] Rows) BuildList(Panel card, SkillEquipment mag)
    {
        const float x = 370, y = 100, w = 806, h = 548;

        // What the right side shows while no slot is chosen.
        var hint = card.Add(new Panel(PlaceholderName) { X = x, Y = y, Width = w, Height = h, Fill = Palette.CardAlt, CornerRadius = 18 });
        hint.Add(Ui.Icon("技能_選擇提示_icon", "skills/machine", (w - 160) / 2, 120, 160));
        hint.Add(Ui.Label("技能_選擇提示_text", "先在左邊選一個技能欄", 0, 300, w, 40, FontSizes.Subheading, Palette.TextMuted, TextAlign.Center, bold: true));
        hint.Add(Ui.Label("技能_選擇提示_more", "技能可以在「技能扭蛋」抽到；同一個技能有足夠數量時可以裝在多個欄位。", 60, 346, w - 120, 56,
            FontSizes.Small, Palette.TextMuted, TextAlign.Top));

        // Covers the same rectangle as the placeholder and is added after it, so showing or hiding
        // the list is enough to switch the right side; the placeholder itself is not toggled.
        var list = card.Add(Ui.Card(ListName, x, y, w, h));
        list.Shadow = 0;
        list.SetActive(false);
        var title = list.Add(Ui.Label(ListTitleName, "技能清單", 20, 8, 500, 38, FontSizes.Body, Palette.Secondary, bold: true));
        list.Add(Ui.Label("技能_list_hint", "↑↓ 或滾輪捲動", w - 260, 8, 240, 38, FontSizes.Small, Palette.TextMuted, TextAlign.Right));

        var scroll = list.Add(new ScrollArea(ScrollName) { X = 4, Y = 48, Width = w - 8, Height = h - 54, Spacing = 8, Padding = 8 });
        var rows = new SkillListRow[SkillCatalogue.Count];
        // Row i must stand for catalogue entry i, since RefreshRows pairs rows, skills and copy
        // counts by index alone.
        for (int i = 0; i < SkillCatalogue.Count; i++)
        {
            // The row width is 806 - 24 = 782; starting at x 8 it ends at 790, leaving 8 free on
            // the right of the 798 wide scroll area.
            rows[i] = BuildRow(i, w - 24, mag);
            scroll.Add(rows[i].Node);
        }
        return (list, title, scroll, rows);
    }

    static SkillListRow BuildRow(int i, float w, SkillEquipment mag)
    {
        var row = new Panel("skill_row_" + i) { X = 8, Width = w, Height = 84, Fill = Palette.Card, Border = Palette.CardBorder, BorderWidth = 2, CornerRadius = 14 };
        // The texture is only a starting value; ShowSkill sets the badge by the skill's rank or
        // hides it.
        var badge = row.Add(Ui.Icon("skill_rank_" + i, "skills/rank_1", 12, 18, 48));
        var name = row.Add(Ui.Label(RowName(i), "", 72, 6, 460, 32, FontSizes.Body, Palette.Text, bold: true));
        name.Wrap = false;
        name.ShrinkToFit = true;
        var description = row.Add(Ui.Label(RowDescription(i), "", 72, 38, 480, 42, FontSizes.Small, Palette.TextMuted, TextAlign.TopLeft));
        description.ShrinkToFit = true;
        var left = row.Add(Ui.Label(RowCount(i), "x0", 560, 0, 76, 84, FontSizes.Subheading, Palette.Text, TextAlign.Right, bold: true));

        // With w = 782 the button spans 640 to 768, just right of the count label, which ends at
        // 636.
        var b = row.Add(Ui.Button(RowButton(i), SkillListRow.EquipCaption, w - 142, 16, 128, 52, ButtonStyle.Primary));
        b.Fill = RowEquipColour;
        // ButtonImage and EquipButton are the same button, so recolouring the row also updates its
        // hover and pressed fills.
        var slot = new SkillListRow
        {
            NormalColour = RowEquipColour, EquippedColour = RowEquippedColour, Equipment = mag,
            RankBadge = badge, NameText = name, DescriptionText = description, CopiesText = left,
            EquipButton = b, ButtonImage = b, ButtonText = b.Label,
        };
        b.Clicked += slot.Equip;

        row.AddBehaviour(slot);
        return slot;
    }
}
