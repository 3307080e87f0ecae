using Vtb.Engine;

namespace Vtb.Game.Shell.Ui;

/// <summary>
/// The game's colours: white cards, one pink for actions, violet for information. Every colour that text is
/// drawn in, or that white text is drawn on, keeps 4.5:1 against the cards and backgrounds (the contrast test
/// walks every screen).
/// </summary>
public static class Palette
{
    public static readonly Rgba Background = Rgba.Hex("#FFF3F8");
    public static readonly Rgba BackgroundDeep = Rgba.Hex("#F3E8FF");
    public static readonly Rgba Card = Rgba.Hex("#FFFFFF");
    public static readonly Rgba CardAlt = Rgba.Hex("#F7F2FF");
    public static readonly Rgba CardBorder = Rgba.Hex("#EBDDF5");
    public static readonly Rgba Primary = Rgba.Hex("#B82A62");
    public static readonly Rgba PrimaryHover = Rgba.Hex("#C4306B");
    public static readonly Rgba PrimaryPressed = Rgba.Hex("#A02455");
    public static readonly Rgba Secondary = Rgba.Hex("#5A4AD0");
    public static readonly Rgba SecondaryHover = Rgba.Hex("#6453DB");
    public static readonly Rgba SecondaryPressed = Rgba.Hex("#4A3BB8");
    public static readonly Rgba Accent = Rgba.Hex("#0B6E7B");
    public static readonly Rgba Gold = Rgba.Hex("#8C5700");
    public static readonly Rgba Success = Rgba.Hex("#15704B");
    public static readonly Rgba Danger = Rgba.Hex("#C02238");
    public static readonly Rgba Disabled = Rgba.Hex("#D9D2E3");
    public static readonly Rgba Text = Rgba.Hex("#3A2E4F");
    public static readonly Rgba TextMuted = Rgba.Hex("#675C7E");
    public static readonly Rgba TextOnColour = Rgba.White;
    public static readonly Rgba Overlay = new(30, 18, 48, 150);
    public static readonly Rgba BarTrack = Rgba.Hex("#EFE6F7");
    /// <summary>The colour tag of what an advert adds to a reward (the ×2 and ×3 figures), Danger's red.</summary>
    public const string AdvertBonusHex = "#C02238";
    /// <summary>The colour tag of the doubled upload reward an advert pays: orange, apart from the stream's red.</summary>
    public const string UploadBonusHex = "#FF9224";
}

/// <summary>Font sizes in canvas pixels.</summary>
public static class FontSizes
{
    public const float Title = 60;
    public const float Heading = 34;
    public const float Subheading = 28;
    public const float Body = 22;
    public const float Small = 18;
}
