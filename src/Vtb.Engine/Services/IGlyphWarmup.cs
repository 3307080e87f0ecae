namespace Vtb.Engine;

/// <summary>
/// Gets a host's glyphs ready ahead: characters a text widget will show later (a chat's lines, a question's
/// replies) are drawn into the desktop's font atlas over the next frames, so their first showing does not
/// stall a frame. A host without glyphs to prepare leaves it unset.
/// </summary>
public interface IGlyphWarmup
{
    /// <summary>Prepares <paramref name="characters"/> in the font and size of <paramref name="text"/>.</summary>
    void Warm(Text text, string characters);
}
