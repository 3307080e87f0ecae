/*
 * Carries one figure's images from AvatarFigure.LayersOf to the editor and AvatarFace; as each
 * property is required, a layer added here does not compile until LayersOf sets it.
 */
using Vtb.Engine;

namespace Vtb.Game.Avatar;

/// <summary>The picture layers of a figure, by the names of their nodes; <see cref="AvatarFigure"/> builds them.</summary>
public sealed record AvatarLayers
{
    public required Image A衣服 { get; init; }
    public required Image A衣服顏色 { get; init; }
    public required Image A衣服陰影 { get; init; }
    public required Image A左眼 { get; init; }
    public required Image A左眼顏色 { get; init; }
    public required Image A左眼陰影 { get; init; }
    public required Image A右眼 { get; init; }
    public required Image A右眼顏色 { get; init; }
    public required Image A右眼陰影 { get; init; }
    /// <summary>
    /// AvatarFace.Show activates these three only for an expression with an eye set in range; 普通
    /// has -1, which hides them.
    /// </summary>
    public required Image A眼睛 { get; init; }
    public required Image A眼睛顏色 { get; init; }
    public required Image A眼睛陰影 { get; init; }
    public required Image A面部表情 { get; init; }
    public required Image A眉毛 { get; init; }
    /// <summary>
    /// AvatarTalk toggles this same image on and off, while AvatarFace changes only its texture, so
    /// an expression's mouth lasts through talking.
    /// </summary>
    public required Image A嘴 { get; init; }
    public required Image A頭髮後底線條 { get; init; }
    public required Image A頭髮後底顏色 { get; init; }
    public required Image A頭髮陰影 { get; init; }
    public required Image A頭髮線條 { get; init; }
    public required Image A頭髮顏色 { get; init; }
    public required Image A臉色 { get; init; }
    public required Image A耳朵前 { get; init; }
    /// <summary>
    /// Node names keep underscores dropped here: this one is looked up as "A耳朵_前_顏色".
    /// </summary>
    public required Image A耳朵前顏色 { get; init; }
    public required Image A耳朵後 { get; init; }
    public required Image A耳朵後顏色 { get; init; }
    public required Image A配件 { get; init; }
}
