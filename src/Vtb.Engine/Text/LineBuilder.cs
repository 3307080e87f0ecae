using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Vtb.Engine;

/// <summary>
/// Puts a short text together in a caller's buffer (usually on the stack) in the game's number formats, for
/// <see cref="Vtb.Engine.Text.SetContent"/> and the span log: a counter that changes every few frames makes no string.
/// A text longer than the buffer is cut at its end.
/// </summary>
public ref struct LineBuilder(Span<char> buffer)
{
    readonly Span<char> buffer = buffer;
    int length;

    public readonly ReadOnlySpan<char> Line => buffer[..length];

    [UnscopedRef]
    public ref LineBuilder Append(scoped ReadOnlySpan<char> text)
    {
        int n = Math.Min(text.Length, buffer.Length - length);
        text[..n].CopyTo(buffer[length..]);
        length += n;
        return ref this;
    }

    /// <summary>As <see cref="NumberFormat.N0(float)"/>.</summary>
    [UnscopedRef] public ref LineBuilder AppendN0(float value) => ref Formatted(value, "N0");

    /// <summary>As <see cref="NumberFormat.N0(double)"/>.</summary>
    [UnscopedRef] public ref LineBuilder AppendN0(double value) => ref Formatted(value, "N0");

    [UnscopedRef] public ref LineBuilder AppendN0(int value) => ref Formatted(value, "N0");

    /// <summary>As <see cref="NumberFormat.Money"/>: the dollar sign before the same format.</summary>
    [UnscopedRef] public ref LineBuilder AppendMoney(double value) => ref value < 0 ? ref Append("-$").AppendN0(-value) : ref Append("$").AppendN0(value);

    /// <summary>A float in its plain shortest decimal form, as <c>ToString(CultureInfo.InvariantCulture)</c> writes it.</summary>
    [UnscopedRef] public ref LineBuilder AppendPlain(float value) => ref Formatted(value, default);

    [UnscopedRef] public ref LineBuilder AppendPlain(int value) => ref Formatted(value, default);

    [UnscopedRef]
    ref LineBuilder Formatted<T>(T value, ReadOnlySpan<char> format) where T : ISpanFormattable
    {
        if (value.TryFormat(buffer[length..], out int n, format, CultureInfo.InvariantCulture))
        {
            length += n;
            return ref this;
        }
        // Too long for what is left: the number's beginning, cut like any other text.
        Span<char> whole = stackalloc char[512];
        if (!value.TryFormat(whole, out n, format, CultureInfo.InvariantCulture)) n = 0;
        return ref Append(whole[..n]);
    }
}
