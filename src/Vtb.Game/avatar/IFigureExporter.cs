using Vtb.Engine;

namespace Vtb.Game.Avatar;

/// <summary>One picture layer of a figure to export: its texture key and tint, drawn over the layers before it.</summary>
public readonly record struct FigureLayer(string Texture, Rgba Tint);

/// <summary>
/// Writes a picture of the streamer's figure. The game cannot touch files itself, so a platform that can
/// registers one of these as a world service; without one the creation screen says export is unavailable.
/// </summary>
public interface IFigureExporter
{
    /// <summary>
    /// Stacks <paramref name="layers"/> (bottom first, every one on the figure's 512×640 canvas) into one picture
    /// and saves it as a PNG named <paramref name="fileName"/> in the game's data folder. Returns false with a
    /// message for the player when it could not be written.
    /// </summary>
    bool Export(string fileName, IReadOnlyList<FigureLayer> layers, out string error);
}
