/*
 * Checks the editing rules of TextInput by calling its operations directly, without real keys or a
 * mouse. Field prepares a text with a caret and an anchor, and the Edits table feeds it through
 * one operation per row, comparing text, caret and anchor afterwards. The remaining tests cover
 * the length limit, passwords, the Edited event and the Enter button. The selection is the span
 * between anchor and caret, and it is empty when they are equal.
 */
namespace Vtb.Engine.Tests;

/// <summary>The text field's caret, selection and editing operations, as the host's keys and mouse call them.</summary>
public class TextInputEditingTests
{
    /// <summary>
    /// With no anchor given, the field starts without a selection. A maxLength of 0 means no limit,
    /// as the table rows keep their full text with it.
    /// </summary>
    static TextInput Field(string text, int caret, int? anchor = null, int maxLength = 0)
    {
        var f = new TextInput { MaxLength = maxLength, Content = text };
        // The order matters: a plain move sets caret and anchor together, and the extending move
        // then shifts the caret alone.
        f.MoveCaret(anchor ?? caret);
        f.MoveCaret(caret, extend: true);
        return f;
    }

    // text, caret, anchor, operation, expected text, expected caret, expected anchor
    public static TheoryData<string, int, int, string, string, int, int> Edits => new()
    {
        { "星野小夜", 2, 2, "insert:a", "星野a小夜", 3, 3 },
        { "星野小夜", 1, 3, "insert:澪", "星澪夜", 2, 2 },          // replaces the selection
        { "星野小夜", 2, 2, "backspace", "星小夜", 1, 1 },
        { "星野小夜", 2, 2, "delete", "星野夜", 2, 2 },
        { "星野小夜", 4, 4, "delete", "星野小夜", 4, 4 },           // nothing after the caret
        { "星野小夜", 0, 0, "backspace", "星野小夜", 0, 0 },
        { "a😀b", 3, 3, "backspace", "ab", 1, 1 },                // a surrogate pair goes whole
        { "a😀b", 1, 1, "delete", "ab", 1, 1 },
        { "a😀b", 1, 1, "right", "a😀b", 3, 3 },
        { "a😀b", 3, 3, "left", "a😀b", 1, 1 },
        { "abcd", 1, 3, "left", "abcd", 1, 1 },                   // a selection collapses to its side
        { "abcd", 1, 3, "right", "abcd", 3, 3 },
        { "abcd", 2, 2, "shift-right", "abcd", 3, 2 },
        { "abcd", 2, 2, "shift-left", "abcd", 1, 2 },
        { "abcd", 2, 2, "shift-home", "abcd", 0, 2 },
        { "abcd", 2, 2, "end", "abcd", 4, 4 },
        { "abcd", 2, 2, "all", "abcd", 4, 0 },
        { "abcd", 1, 3, "backspace", "ad", 1, 1 },
        { "hello big world", 7, 7, "word", "hello big world", 9, 6 }, // double-click inside "big"
        { "星野 小夜", 1, 1, "word", "星野 小夜", 2, 0 },
        { "hello world", 0, 0, "ctrl-right", "hello world", 5, 5 },
        { "hello world", 11, 11, "ctrl-left", "hello world", 6, 6 },
        { "ab", 1, 1, "insert:x\ny\tz\u0001", "ax y zb", 6, 6 },    // pasted breaks become spaces, controls go
    };

    /// <summary>
    /// Positions count UTF-16 code units, so the emoji in "a😀b" fills 1 to 3 and backspace at 3
    /// lands on 1. Moving by word from 0 in "hello world" stops at the word's end, 5, and moving
    /// back from 11 stops at the word's start, 6. The pasted row puts five units in at 1, "x y z"
    /// once the control character is gone, so the caret ends at 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void Editing_operations_change_text_caret_and_selection(string text, int caret, int anchor, string op, string expected, int expCaret, int expAnchor)
    {
        var f = Field(text, caret, anchor);
        switch (op)
        {
            // "insert:" is seven characters long, and the rest is the text to insert.
            case var o when o.StartsWith("insert:", StringComparison.Ordinal): f.Insert(o[7..]); break;
            case "backspace": f.Backspace(); break;
            case "delete": f.DeleteForward(); break;
            case "left": f.MoveBy(-1); break;
            case "right": f.MoveBy(1); break;
            case "shift-left": f.MoveBy(-1, extend: true); break;
            case "shift-right": f.MoveBy(1, extend: true); break;
            case "shift-home": f.MoveCaret(0, extend: true); break;
            case "end": f.MoveCaret(f.Content.Length); break;
            case "all": f.SelectAll(); break;
            // The anchor goes to the start of the word and the caret to its end: position 7 in
            // "hello big world" gives 6 and 9.
            case "word": f.SelectWordAt(caret); break;
            case "ctrl-right": f.MoveBy(1, word: true); break;
            case "ctrl-left": f.MoveBy(-1, word: true); break;
            // A misspelt operation in the table fails its row instead of testing nothing.
            default: throw new ArgumentException(op);
        }
        Assert.Equal(expected, f.Content);
        Assert.Equal(expCaret, f.Caret);
        Assert.Equal(expAnchor, f.Anchor);
    }

    [Fact]
    public void The_length_limit_holds_for_typing_and_pasting_and_never_splits_a_pair()
    {
        var f = Field("星野小", 3, maxLength: 5);
        // Three of five places are taken, so two of the three pasted characters fit and the last
        // is dropped.
        f.Insert("夜月雫");
        Assert.Equal("星野小夜月", f.Content);
        f.Insert("x");
        Assert.Equal("星野小夜月", f.Content);
        var g = Field("abc", 3, maxLength: 4);
        // Three units plus two would make five against a limit of four. Half a pair is no valid
        // character, so nothing is inserted.
        g.Insert("😀");            // two code units, one free
        Assert.Equal("abc", g.Content);
        g.MoveCaret(0);
        g.MoveCaret(3, extend: true);
        // All three characters are selected and get replaced, which leaves four free units for the
        // two needed.
        g.Insert("😀");            // the selection makes room
        Assert.Equal("😀", g.Content);
    }

    [Fact]
    public void A_password_is_never_copied_or_cut()
    {
        // Caret 6 and anchor 0 select the whole word, so the empty results below come from the
        // password flag and not from an empty selection.
        var f = Field("secret", 6, 0);
        f.Password = true;
        Assert.Equal("", f.CopyText());
        Assert.Equal("", f.Cut());
        // Cut must not delete either, or the player would lose text that never reached the
        // clipboard.
        Assert.Equal("secret", f.Content);
        f.Password = false;
        Assert.Equal("secret", f.CopyText());
        Assert.Equal("secret", f.Cut());
        Assert.Equal("", f.Content);
    }

    [Fact]
    public void Edits_raise_edited_and_enter_presses_the_forms_button_only_when_it_can()
    {
        var edits = new List<string>();
        var game = new Vtb.Testing.HeadlessGame(w => w.RegisterScene(0, "t", s =>
        {
            s.Root.Add(new Button("ok", "ok")).SetBounds(0, 0, 100, 50);
            s.Root.Add(new TextInput("f")).SetBounds(0, 100, 300, 50);
        }));
        game.Load(0);
        var button = game.Find<Button>("ok");
        int presses = 0;
        button.Clicked += () => presses++;
        var f = game.Find<TextInput>("f");
        f.EnterButton = button;
        f.Edited += edits.Add;
        f.Insert("ab");
        f.Backspace();
        f.MoveBy(-1);          // moving the caret is no edit
        // Edited carries the whole content after the change, not the inserted piece.
        Assert.Equal(["ab", "a"], edits);
        f.PressEnter();
        Assert.Equal(1, presses);
        button.Interactable = false;
        f.PressEnter();
        Assert.Equal(1, presses);
        // Interactable is switched back on so that being hidden is the sole reason for the next
        // refusal.
        button.Interactable = true;
        button.SetActive(false);
        f.PressEnter();
        Assert.Equal(1, presses);
        // A field that is not interactable ignores insertion and deletion alike, so the "a" from
        // the earlier edits stays.
        f.Interactable = false;
        f.Insert("x");
        f.Backspace();
        Assert.Equal("a", f.Content);
    }
}
