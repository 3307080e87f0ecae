namespace Vtb.Engine;

/// <summary>Whether the host can draw a character (the desktop asks its fonts); a name it cannot draw is refused.</summary>
public interface IGlyphCoverage
{
    bool CanDraw(int codePoint);
}
