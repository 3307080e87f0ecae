/*
 * Builds a headless scene in the order record, figure, sliders and loads it at the end of the
 * constructor, so a test starts with a finished world. A slider's change runs DragSlider on its
 * own control, which holds the figure and one colour channel, while the figure is given the same
 * slider through SetEyeSlider, so the link runs both ways. Tests then read the figure, sliders,
 * layers and save file through the properties.
 */
using Vtb.Engine;
using Vtb.Game.Avatar;
using Vtb.Game.Player;
using Vtb.Testing;

namespace Vtb.Game.Tests.Avatar;

/// <summary>
/// A headless game whose scene 1 holds a player record with a given avatar string, the figure, and the
/// six eye sliders wired through AvatarControl controls as the creation screen wires them.
/// </summary>
sealed class AvatarWorld : IDisposable
{
    public AvatarWorld(string avatarStyle)
    {
        Game = new HeadlessGame(world => world.RegisterScene(1, "creation", s =>
        {
            PlayerRecord.CreateIn(s.Root, new PlayerDefaults { AvatarStyle = avatarStyle });
            Avatar = AvatarFigure.Build(s.Root, 0, 0, 640);
            var i = 0;
            foreach (var (name, style) in EyeSliders)
            {
                var slider = s.Root.Add(new Slider(name));
                var control = slider.AddBehaviour(new AvatarControl { ColorChangeSlider = slider, SliderStyle = style, AvatarManager = Avatar });
                slider.ValueChanged += _ => control.DragSlider();
                Avatar.SetEyeSlider(style, slider);
                // Follows the EyeSliders order: 0 to 2 are left R, G, B and 3 to 5 are right R, G,
                // B.
                Sliders[i++] = slider;
            }
        }));
        Game.Load(1);
    }

    static readonly (string, ColourChannel)[] EyeSliders =
    [
        ("left_R", ColourChannel.左眼顏色R), ("left_G", ColourChannel.左眼顏色G), ("left_B", ColourChannel.左眼顏色B),
        ("right_R", ColourChannel.右眼顏色R), ("right_G", ColourChannel.右眼顏色G), ("right_B", ColourChannel.右眼顏色B),
    ];

    public HeadlessGame Game { get; }
    /// <summary>
    /// Assigned by the scene callback, so it is null until scene 1 has been built.
    /// </summary>
    public AvatarEditor Avatar { get; private set; } = null!;
    public Slider[] Sliders { get; } = new Slider[6];
    public PlayerRecord Player => Game.World.Instance<PlayerRecord>()!;
    public Image Layer(string name) => Game.Find<Image>(name);
    public string SavedFile => Game.Data.Exists(PlayerRecord.PlayerFile) ? Game.Data.ReadText(PlayerRecord.PlayerFile) : "";

    public void Dispose() => Game.Dispose();
}
