using System.Globalization;

namespace Vtb.Engine;

/// <summary>
/// A one-line text field with a caret and a selection. The host feeds typed characters and editing keys;
/// tests type through the headless host. Positions are UTF-16 indices that always sit between whole
/// characters as a reader sees them (a surrogate pair or a combining mark is never split).
/// </summary>
public class TextInput : Panel
{
    string content = "";
    int caret, anchor;

    public TextInput(string name = "") : base(name) { }

    /// <summary>The text. Set by code, the caret goes to the end and the selection is cleared.</summary>
    public string Content
    {
        get => content;
        set
        {
            content = Limit(value ?? "");
            caret = anchor = content.Length;
        }
    }

    public string Placeholder { get; set; } = "";
    /// <summary>Longest text the field takes, in characters; 0 means no limit.</summary>
    public int MaxLength { get; set; }
    /// <summary>Drawn as dots, and its text is never copied or cut to the clipboard.</summary>
    public bool Password { get; set; }
    public bool Interactable { get; set; } = true;
    public float FontSize { get; set; } = 24f;
    public Rgba TextColour { get; set; } = new(40, 40, 60);
    /// <summary>The form's main button: Enter in this field presses it.</summary>
    public Button? EnterButton { get; set; }

    /// <summary>Raised after each change of the text by the player.</summary>
    public event Action<string>? Edited;
    /// <summary>Raised when the player ends editing (Enter, or focus moving away).</summary>
    public event Action<string>? Submitted;

    public bool IsFocused { get; set; }

    /// <summary>
    /// Text the input method is still composing (Zhuyin, Cangjie …), shown at the caret but not yet part
    /// of <see cref="Content"/>. The host sets it from the platform's editing events.
    /// </summary>
    public string Composition { get; set; } = "";

    /// <summary>Where the caret is (the moving end of the selection).</summary>
    public int Caret => caret;
    /// <summary>The fixed end of the selection; equal to <see cref="Caret"/> when nothing is selected.</summary>
    public int Anchor => anchor;
    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionLength => Math.Abs(caret - anchor);
    public bool HasSelection => caret != anchor;
    public string SelectedText => content.Substring(SelectionStart, SelectionLength);

    string Limit(string value)
    {
        if (MaxLength <= 0 || value.Length <= MaxLength) return value;
        int cut = MaxLength;
        if (char.IsLowSurrogate(value[cut]) && cut > 0) cut--; // keep a pair whole
        return value[..cut];
    }

    /// <summary>Replaces the whole text as the player would, raising <see cref="Edited"/>; the caret goes to the end.</summary>
    public void Type(string value)
    {
        if (!Interactable) return;
        var v = Limit(value ?? "");
        caret = anchor = v.Length;
        if (v == content) return;
        content = v;
        Edited?.Invoke(content);
    }

    public void Submit()
    {
        if (!Interactable) return;
        Submitted?.Invoke(content);
    }

    /// <summary>Enter: ends editing and presses the form's main button when it can be pressed.</summary>
    public void PressEnter()
    {
        if (!Interactable) return;
        Submit();
        EnterButton?.Press(); // a hidden or disabled button refuses the press itself
    }

    /// <summary>Puts the caret at a position (snapped to a character boundary); extending keeps the selection's other end.</summary>
    public void MoveCaret(int to, bool extend = false)
    {
        caret = Snap(Math.Clamp(to, 0, content.Length));
        if (!extend) anchor = caret;
    }

    /// <summary>Left or right by one character; without extending, a selection collapses to the side moved to.</summary>
    public void MoveBy(int direction, bool extend = false, bool word = false)
    {
        if (HasSelection && !extend)
        {
            MoveCaret(direction < 0 ? SelectionStart : SelectionStart + SelectionLength);
            return;
        }
        int to = word ? (direction < 0 ? WordStartBefore(caret) : WordEndAfter(caret))
            : direction < 0 ? PreviousBoundary(caret) : NextBoundary(caret);
        MoveCaret(to, extend);
    }

    public void SelectAll()
    {
        anchor = 0;
        caret = content.Length;
    }

    /// <summary>Selects the word (a run of letters, digits and ideographs, or of other marks) at a position.</summary>
    public void SelectWordAt(int index)
    {
        if (content.Length == 0) { caret = anchor = 0; return; }
        int i = Math.Clamp(index, 0, content.Length);
        if (i == content.Length || (i > 0 && Class(i) != Class(i - 1) && Class(i - 1) == 1)) i = PreviousBoundary(i);
        int kind = Class(i);
        int start = i, end = NextBoundary(i);
        while (start > 0 && Class(PreviousBoundary(start)) == kind) start = PreviousBoundary(start);
        while (end < content.Length && Class(end) == kind) end = NextBoundary(end);
        anchor = start;
        caret = end;
    }

    /// <summary>Typed or pasted text at the caret, replacing the selection; line breaks and control characters are left out and the length limit holds.</summary>
    public void Insert(string text)
    {
        if (!Interactable) return;
        var clean = new System.Text.StringBuilder(text.Length);
        foreach (var ch in text)
            if (ch == '\n' || ch == '\t') clean.Append(' ');
            else if (!char.IsControl(ch)) clean.Append(ch);
        var add = clean.ToString().Replace("\r", "", StringComparison.Ordinal);
        int start = SelectionStart, len = SelectionLength;
        if (MaxLength > 0)
        {
            int room = MaxLength - (content.Length - len);
            if (room <= 0) add = "";
            else if (add.Length > room) add = CutAtBoundary(add, room);
        }
        if (add.Length == 0 && len == 0) return;
        Replace(start, len, add);
    }

    /// <summary>Backspace: the selection, or the character before the caret.</summary>
    public void Backspace()
    {
        if (!Interactable) return;
        if (HasSelection) Replace(SelectionStart, SelectionLength, "");
        else if (caret > 0) { int from = PreviousBoundary(caret); Replace(from, caret - from, ""); }
    }

    /// <summary>Delete: the selection, or the character after the caret.</summary>
    public void DeleteForward()
    {
        if (!Interactable) return;
        if (HasSelection) Replace(SelectionStart, SelectionLength, "");
        else if (caret < content.Length) Replace(caret, NextBoundary(caret) - caret, "");
    }

    /// <summary>Cut: the selected text, taken out (nothing for a password field).</summary>
    public string Cut()
    {
        if (!Interactable || Password || !HasSelection) return "";
        var s = SelectedText;
        Replace(SelectionStart, SelectionLength, "");
        return s;
    }

    /// <summary>What Copy puts on the clipboard: the selection, never a password.</summary>
    public string CopyText() => Password ? "" : SelectedText;

    void Replace(int start, int length, string with)
    {
        content = content[..start] + with + content[(start + length)..];
        caret = anchor = start + with.Length;
        Edited?.Invoke(content);
    }

    int[] Starts() => StringInfo.ParseCombiningCharacters(content);

    int Snap(int i)
    {
        if (i <= 0 || i >= content.Length) return i;
        int best = 0;
        foreach (var s in Starts()) { if (s > i) break; best = s; }
        return best;
    }

    int PreviousBoundary(int i)
    {
        int best = 0;
        foreach (var s in Starts()) { if (s >= i) break; best = s; }
        return best;
    }

    int NextBoundary(int i)
    {
        foreach (var s in Starts()) if (s > i) return s;
        return content.Length;
    }

    // 0: space, 1: letters, digits and ideographs, 2: other marks.
    int Class(int i)
    {
        if (i >= content.Length) return -1;
        char c = content[i];
        if (char.IsWhiteSpace(c)) return 0;
        if (char.IsLetterOrDigit(c) || char.IsSurrogate(c) || c == '_') return 1;
        return 2;
    }

    int WordStartBefore(int i)
    {
        int p = i;
        while (p > 0 && Class(PreviousBoundary(p)) == 0) p = PreviousBoundary(p);
        if (p == 0) return 0;
        int kind = Class(PreviousBoundary(p));
        while (p > 0 && Class(PreviousBoundary(p)) == kind) p = PreviousBoundary(p);
        return p;
    }

    int WordEndAfter(int i)
    {
        int p = i;
        while (p < content.Length && Class(p) == 0) p = NextBoundary(p);
        if (p >= content.Length) return content.Length;
        int kind = Class(p);
        while (p < content.Length && Class(p) == kind) p = NextBoundary(p);
        return p;
    }

    static string CutAtBoundary(string s, int max)
    {
        int cut = 0;
        foreach (var start in StringInfo.ParseCombiningCharacters(s))
        {
            if (start > max) break;
            cut = start;
        }
        int next = NextStart(s, cut);
        return s[..(next <= max ? next : cut)];
    }

    static int NextStart(string s, int from)
    {
        foreach (var start in StringInfo.ParseCombiningCharacters(s)) if (start > from) return start;
        return s.Length;
    }
}
