using Vtb.Engine;

namespace Vtb.Game.Shell.Ui;

/// <summary>The game's colours: soft pastels on white cards, one pink for actions, violet for information.</summary>
public static class Palette
{
    public static readonly Rgba Background = Rgba.Hex("#FFF3F8");
    public static readonly Rgba BackgroundDeep = Rgba.Hex("#F3E8FF");
    public static readonly Rgba Card = Rgba.Hex("#FFFFFF");
    public static readonly Rgba CardAlt = Rgba.Hex("#F7F2FF");
    public static readonly Rgba CardBorder = Rgba.Hex("#EBDDF5");
    public static readonly Rgba Primary = Rgba.Hex("#FF6FA5");
    public static readonly Rgba PrimaryHover = Rgba.Hex("#FF86B4");
    public static readonly Rgba PrimaryPressed = Rgba.Hex("#E4528B");
    public static readonly Rgba Secondary = Rgba.Hex("#7C6CF2");
    public static readonly Rgba SecondaryHover = Rgba.Hex("#9283F6");
    public static readonly Rgba SecondaryPressed = Rgba.Hex("#6453DB");
    public static readonly Rgba Accent = Rgba.Hex("#38C6D9");
    public static readonly Rgba Gold = Rgba.Hex("#FFB938");
    public static readonly Rgba Success = Rgba.Hex("#35BE84");
    public static readonly Rgba Danger = Rgba.Hex("#FF5A6A");
    public static readonly Rgba Disabled = Rgba.Hex("#D9D2E3");
    public static readonly Rgba Text = Rgba.Hex("#3A2E4F");
    public static readonly Rgba TextMuted = Rgba.Hex("#8A7FA0");
    public static readonly Rgba TextOnColour = Rgba.White;
    public static readonly Rgba Overlay = new(30, 18, 48, 150);
    public static readonly Rgba BarTrack = Rgba.Hex("#EFE6F7");
    /// <summary>The colour tag of the tripled stream settlement an advert pays, Danger's red.</summary>
    public const string AdvertBonusHex = "#FF5A6A";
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
