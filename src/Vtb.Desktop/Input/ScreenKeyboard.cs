using Vtb.Engine;
using Vtb.Game.Shell.Ui;
using UiKit = Vtb.Game.Shell.Ui.Ui;

namespace Vtb.Desktop.Input;

/// <summary>
/// The game's own on-screen keyboard for a gamepad, where the system offers none: Latin letters, digits and
/// the punctuation names and e-mail addresses use, Shift, Backspace and Done, as a dialog the pad works like
/// any other (B closes it). Chinese comes from a physical keyboard's input method.
/// </summary>
public static class ScreenKeyboard
{
    public const string PanelName = "pad_keyboard";

    static readonly string[] Rows = ["1234567890", "qwertyuiop", "asdfghjkl@", "zxcvbnm.-_"];
    static readonly string[] ShiftedRows = ["!?#$%&*()+", "QWERTYUIOP", "ASDFGHJKL'", "ZXCVBNM,:/"];

    /// <summary>
    /// Opens the keyboard for a field: nothing when the system's keyboard shows (the focused field has text input
    /// on already), else the game's own over the current scene. <paramref name="refocus"/> puts the focus back on
    /// the field once it closes.
    /// </summary>
    public static Panel? Open(World world, TextInput field, bool systemKeyboard, Action<Node>? refocus = null)
    {
        if (systemKeyboard || world.Scene == null || world.FindNode<Panel>(PanelName) is { ActiveSelf: true }) return null;
        const float w = 940, h = 470;
        var dialog = UiKit.Dialog(PanelName, "輸入文字", w, h);
        var card = UiKit.CardOf(dialog);
        var preview = card.Add(new TextInput(PanelName + "_preview")
        {
            // Shows what is typed; the pad and mouse pass it by (it takes no input of its own).
            X = 40, Y = 70, Width = w - 80, Height = 52, IgnoreInput = true, Password = field.Password,
            Fill = Palette.CardAlt, CornerRadius = 12,
        });
        preview.Type(field.Content);
        bool shifted = false;
        var keys = new List<(Button Key, int Row, int Column)>();
        for (int row = 0; row < Rows.Length; row++)
            for (int col = 0; col < Rows[row].Length; col++)
            {
                var key = card.Add(UiKit.Button($"{PanelName}_{row}_{col}", Rows[row][col].ToString(), 40 + col * 87, 138 + row * 62, 80, 54, ButtonStyle.Quiet));
                int r = row, c = col;
                key.Clicked += () => Type(field, preview, (shifted ? ShiftedRows : Rows)[r][c].ToString());
                keys.Add((key, row, col));
            }
        var shift = card.Add(UiKit.Button(PanelName + "_shift", "⇧", 40, 386, 138, 58, ButtonStyle.Quiet));
        var space = card.Add(UiKit.Button(PanelName + "_space", "空白", 188, 386, 312, 58, ButtonStyle.Quiet));
        var back = card.Add(UiKit.Button(PanelName + "_back", "刪除", 510, 386, 138, 58, ButtonStyle.Secondary));
        var done = card.Add(UiKit.Button(PanelName + "_done", "完成", 658, 386, 242, 58));
        // X deletes and Y types a space, so a name is quick to fix; Start ends typing.
        back.PadShortcut = PadButton.X;
        space.PadShortcut = PadButton.Y;
        shift.PadShortcut = PadButton.LeftShoulder;
        done.PadShortcut = PadButton.Start;
        shift.Clicked += () =>
        {
            shifted = !shifted;
            foreach (var (key, r, c) in keys) key.Label.Content = (shifted ? ShiftedRows : Rows)[r][c].ToString();
        };
        space.Clicked += () => Type(field, preview, " ");
        back.Clicked += () =>
        {
            field.Backspace();
            preview.Type(field.Content);
        };
        void Close()
        {
            world.Destroy(dialog);
            if (field.World != null && !field.IsDestroyed) refocus?.Invoke(field);
        }
        done.Clicked += () =>
        {
            Close();
            field.Submit();
        };
        dialog.CloseRequested += Close;
        world.Scene.Root.Add(dialog);
        return dialog;
    }

    static void Type(TextInput field, TextInput preview, string s)
    {
        field.MoveCaret(field.Content.Length);
        field.Insert(s);
        preview.Type(field.Content);
    }
}
