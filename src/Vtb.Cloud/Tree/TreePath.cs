/*
 * Splits a raw slash-separated path into checked segments or throws an ApiException of kind
 * InvalidPath; IsValid runs the same parse and turns that exception into false.
 */
using Vtb.Cloud.Api;

namespace Vtb.Cloud.Tree;

/// <summary>A location in the store: 1 to 16 segments of letters, digits, '_' and '-', joined by '/'.</summary>
public static class TreePath
{
    public const int MaxSegments = 16;
    public const int MaxSegmentLength = 128;

    public static bool IsValid(string? raw)
    {
        try
        {
            Parse(raw);
            return true;
        }
        catch (ApiException)
        {
            return false;
        }
    }

    public static string[] Parse(string? raw)
    {
        // Bounds the work before Split: the longest valid path has 16 * 128 + 15 = 2063
        // characters, just under this cap of 2064.
        if (string.IsNullOrEmpty(raw) || raw.Length > MaxSegments * (MaxSegmentLength + 1)) throw Invalid();
        var segments = raw.Split('/');
        if (segments.Length > MaxSegments) throw Invalid();
        foreach (var s in segments)
        {
            // Split yields an empty segment for a leading, trailing or doubled '/', so "a//b" is
            // refused here.
            if (s.Length is 0 or > MaxSegmentLength) throw Invalid();
            foreach (var c in s)
                if (!IsAllowed(c)) throw Invalid();
        }
        return segments;
    }

    private static bool IsAllowed(char c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-';

    private static ApiException Invalid() =>
        new(ErrorKinds.InvalidPath, "Path segments may hold only letters, digits, '_' and '-'.");
}
