using System.Runtime.InteropServices;
using System.Text;
using Vtb.Desktop.Rendering;

namespace Vtb.Desktop.Input;

/// <summary>What an input method reported (text still being composed, or committed), or a key that went down.</summary>
public enum TextEventKind { Editing, Committed, KeyDown }

/// <summary>
/// One SDL text or key event: the UTF-8 text it carried, for editing the cursor and selection inside it, for a
/// key its SDL key code and modifier bits.
/// </summary>
public readonly record struct TextEvent(TextEventKind Kind, string Text, int Start = 0, int Length = 0, int KeyCode = 0, int Modifiers = 0);

/// <summary>A rectangle in window pixels, as SDL_Rect takes it.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height);

/// <summary>The pure parts of the input method bridge: reading SDL's event bytes, and where the candidate window goes.</summary>
public static class TextEditing
{
    public const uint SdlTextEditing = 0x302;
    public const uint SdlTextInput = 0x303;
    public const uint SdlKeyDown = 0x300;
    // SDL_KeyboardEvent: type, timestamp, windowID, state, repeat, 2 padding bytes, then SDL_Keysym: scancode, sym (int32), mod (uint16).
    const int SymOffset = 20, ModOffset = 24;
    public const int ModShift = 0x0003, ModControl = 0x00C0, ModGui = 0x0C00;

    // SDL_TextEditingEvent: type, timestamp, windowID (uint32 each), text[32], start, length (int32 each).
    // SDL_TextInputEvent has the same head and text, without start and length.
    const int TextOffset = 12, TextBytes = 32, StartOffset = 44, LengthOffset = 48;
    public const int EditingEventSize = 52;

    /// <summary>Reads an SDL_TEXTEDITING or SDL_TEXTINPUT event; false for any other event or too few bytes.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> ev, out TextEvent result)
    {
        result = default;
        if (ev.Length < TextOffset + TextBytes) return false;
        uint type = MemoryMarshal.Read<uint>(ev);
        if (type == SdlKeyDown)
        {
            result = new TextEvent(TextEventKind.KeyDown, "", KeyCode: ReadInt(ev, SymOffset), Modifiers: MemoryMarshal.Read<ushort>(ev[ModOffset..]));
            return true;
        }
        var text = Utf8Z(ev.Slice(TextOffset, TextBytes));
        switch (type)
        {
            case SdlTextEditing when ev.Length >= EditingEventSize:
                result = new TextEvent(TextEventKind.Editing, text, ReadInt(ev, StartOffset), ReadInt(ev, LengthOffset));
                return true;
            case SdlTextInput:
                result = new TextEvent(TextEventKind.Committed, text);
                return true;
            default:
                return false;
        }
    }

    // The event is a C struct in the machine's own byte order.
    static int ReadInt(ReadOnlySpan<byte> ev, int at) => MemoryMarshal.Read<int>(ev[at..]);

    /// <summary>
    /// A zero-terminated UTF-8 string from a fixed buffer. A character cut off at the end of the buffer is dropped
    /// rather than shown as a replacement mark.
    /// </summary>
    public static string Utf8Z(ReadOnlySpan<byte> buffer)
    {
        int end = buffer.IndexOf((byte)0);
        if (end < 0) end = buffer.Length;
        var bytes = buffer[..end];
        // Find the last lead byte; if its sequence runs past the end, leave it out.
        int lead = bytes.Length - 1;
        while (lead >= 0 && (bytes[lead] & 0xC0) == 0x80) lead--;
        if (lead >= 0)
        {
            byte b = bytes[lead];
            int need = b < 0x80 ? 1 : b >= 0xF0 ? 4 : b >= 0xE0 ? 3 : b >= 0xC0 ? 2 : 1;
            if (bytes.Length - lead < need) bytes = bytes[..lead];
        }
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// A field's canvas rectangle in window pixels: through the letterbox into the back buffer, then into the
    /// window's own units (they differ on high-density screens), rounded outward.
    /// </summary>
    public static WindowRect FieldInWindow(RectangleF canvasRect, Letterbox box, int bufferWidth, int bufferHeight, int windowWidth, int windowHeight)
    {
        float sx = bufferWidth > 0 && windowWidth > 0 ? (float)windowWidth / bufferWidth : 1f;
        float sy = bufferHeight > 0 && windowHeight > 0 ? (float)windowHeight / bufferHeight : 1f;
        var (x0, y0) = box.ToWindow(canvasRect.X, canvasRect.Y);
        var (x1, y1) = box.ToWindow(canvasRect.Right, canvasRect.Bottom);
        int left = (int)MathF.Floor(x0 * sx), top = (int)MathF.Floor(y0 * sy);
        int right = (int)MathF.Ceiling(x1 * sx), bottom = (int)MathF.Ceiling(y1 * sy);
        return new WindowRect(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }
}
