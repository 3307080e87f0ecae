using System.Reflection;
using System.Runtime.InteropServices;
using Vtb.Engine;

namespace Vtb.Desktop.Input;

/// <summary>
/// The input method through the SDL that MonoGame ships: text input on only while a text field has focus (so
/// Space and letters reach the game otherwise), the candidate window placed at the field, and the composition
/// read from SDL_TEXTEDITING events, which MonoGame drops, through an event watch. The same watch hands every
/// raw event to a second listener (the quick presses). Where SDL or one of its functions is missing it logs
/// one line and does nothing; committed text still arrives through MonoGame.
/// </summary>
public sealed unsafe partial class SdlIme : IDisposable
{
    const string Sdl = "SDL2";

    [StructLayout(LayoutKind.Sequential)]
    struct SdlRect { public int X, Y, W, H; }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    /// <summary>One raw SDL event, as many bytes as an SDL_Event holds.</summary>
    public delegate void RawEventHandler(ReadOnlySpan<byte> sdlEvent);

    // An SDL_Event is a 56-byte union.
    const int EventSize = 56;

    [LibraryImport(Sdl)] private static partial void SDL_StartTextInput();
    [LibraryImport(Sdl)] private static partial void SDL_StopTextInput();
    [LibraryImport(Sdl)] private static partial void SDL_SetTextInputRect(in SdlRect rect);
    [LibraryImport(Sdl)] private static partial void SDL_AddEventWatch(IntPtr filter, IntPtr userdata);
    [LibraryImport(Sdl)] private static partial void SDL_DelEventWatch(IntPtr filter, IntPtr userdata);
    [LibraryImport(Sdl)] private static partial IntPtr SDL_GetClipboardText();
    [LibraryImport(Sdl)] private static partial int SDL_SetClipboardText(byte* text);
    [LibraryImport(Sdl)] private static partial void SDL_free(IntPtr memory);
    [LibraryImport(Sdl)] private static partial int SDL_HasScreenKeyboardSupport();

    readonly IDebugLog log;
    readonly Action<TextEvent> onEvent;
    readonly RawEventHandler? onRaw;
    // SDL keeps only the function pointer; the delegate must outlive the watch.
    readonly EventFilter watch;
    IntPtr watchPointer;
    bool available = true;
    bool started;
    bool known; // SDL starts with text input on; the first call sets it to what we want
    object? field;
    WindowRect lastRect;

    static SdlIme()
    {
        try { NativeLibrary.SetDllImportResolver(typeof(SdlIme).Assembly, Resolve); }
        catch (InvalidOperationException) { } // another part of the assembly set one already
    }

    /// <param name="onEvent">Called with every editing and commit event, on the thread SDL raises it (the game's).</param>
    /// <param name="onRaw">Called with every event SDL raises, before it is decoded for the input method.</param>
    public SdlIme(IDebugLog log, Action<TextEvent> onEvent, RawEventHandler? onRaw = null)
    {
        this.log = log;
        this.onEvent = onEvent;
        this.onRaw = onRaw;
        watch = OnSdlEvent;
        Try(() =>
        {
            watchPointer = Marshal.GetFunctionPointerForDelegate(watch);
            SDL_AddEventWatch(watchPointer, IntPtr.Zero);
        });
    }

    public bool Available => available;

    /// <summary>The system shows an on-screen keyboard while text input is on (a handheld, a tablet).</summary>
    public bool HasScreenKeyboard
    {
        get
        {
            bool has = false;
            if (available) Try(() => has = SDL_HasScreenKeyboardSupport() != 0);
            return has;
        }
    }

    /// <summary>
    /// Called each frame with the focused text field (null when none) and its rectangle in window pixels:
    /// starts or stops text input, and moves the candidate window when the field moves. A new field restarts
    /// input so an unfinished composition does not carry over.
    /// </summary>
    public void Follow(object? focusedField, WindowRect rect)
    {
        if (!available) return;
        if (focusedField == null)
        {
            if (started || !known) Try(SDL_StopTextInput);
            started = false;
            known = true;
            field = null;
            return;
        }
        if (started && focusedField != field) Try(SDL_StopTextInput);
        if (!started || focusedField != field || rect != lastRect)
        {
            var r = new SdlRect { X = rect.X, Y = rect.Y, W = rect.Width, H = rect.Height };
            Try(() => SDL_SetTextInputRect(in r));
            lastRect = rect;
        }
        if (!started || focusedField != field) Try(SDL_StartTextInput);
        started = true;
        known = true;
        field = focusedField;
    }

    int OnSdlEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        // Never let an exception cross into SDL.
        try
        {
            if (sdlEvent == IntPtr.Zero) return 1;
            var ev = new ReadOnlySpan<byte>((void*)sdlEvent, EventSize);
            onRaw?.Invoke(ev);
            if (TextEditing.TryDecode(ev, out var e)) onEvent(e);
        }
        catch (Exception ex)
        {
            log.Warning($"輸入法事件處理失敗: {ex.Message}");
        }
        return 1;
    }

    void Try(Action call)
    {
        if (!available) return;
        try
        {
            call();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            available = false;
            log.Log($"輸入法: SDL 無法使用，不顯示組字 ({ex.GetType().Name}: {ex.Message})");
            // Leave text input on, as SDL starts it, so typing still works without the extras.
            try { SDL_StartTextInput(); }
            catch (Exception again) when (again is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }

    /// <summary>"SDL2" as the file MonoGame ships for this system, found where MonoGame put it.</summary>
    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Sdl) return IntPtr.Zero;
        string[] files = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        string rid = (OperatingSystem.IsWindows() ? "win-" : OperatingSystem.IsMacOS() ? "osx" : "linux-")
            + (OperatingSystem.IsMacOS() ? "" : RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant());
        foreach (var file in files)
        {
            foreach (var candidate in new[] { Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file), Path.Combine(AppContext.BaseDirectory, file) })
                if (File.Exists(candidate) && NativeLibrary.TryLoad(candidate, out var h)) return h;
            if (NativeLibrary.TryLoad(file, assembly, path, out var handle)) return handle;
        }
        return IntPtr.Zero;
    }

    /// <summary>The system clipboard through SDL; empty text when SDL cannot be reached.</summary>
    public IClipboard Clipboard => new SdlClipboard(this);

    sealed class SdlClipboard(SdlIme owner) : IClipboard
    {
        public string Get()
        {
            string text = "";
            owner.Try(() =>
            {
                var p = SDL_GetClipboardText();
                if (p == IntPtr.Zero) return;
                try { text = Marshal.PtrToStringUTF8(p) ?? ""; }
                finally { SDL_free(p); }
            });
            return text;
        }

        public void Set(string text)
        {
            owner.Try(() =>
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
                fixed (byte* b = bytes) SDL_SetClipboardText(b);
            });
        }
    }

    public void Dispose()
    {
        if (watchPointer != IntPtr.Zero) Try(() => SDL_DelEventWatch(watchPointer, IntPtr.Zero));
        watchPointer = IntPtr.Zero;
    }
}
