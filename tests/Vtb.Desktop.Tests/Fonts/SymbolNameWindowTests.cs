using static Vtb.Desktop.Tests.ScreenshotPixels;

namespace Vtb.Desktop.Tests.Fonts;

/// <summary>
/// A name of the symbols streamers use is drawn in the real window from the shipped faces alone (no system font):
/// the confirmation holds the symbols' ink, not the blank a missing glyph would leave.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class SymbolNameWindowTests(XvfbFixture x) : IClassFixture<XvfbFixture>
{
    static bool Red(int r, int g, int b) => r > 170 && g < 110 && b < 110;

    [Fact]
    public void The_confirmation_draws_every_symbol_of_the_name()
    {
        HostRun Typed(string name) => x.RunWithSave(null, "--scene", "1", "--after", "1.5", "--solo-text", "comfirmtext_", "--no-system-fonts",
            "--type", "inputfield=" + name, "--click", "CanCreateButton");
        using var symbols = Typed("❤✧✦❣✩b");
        using var plain = Typed("b");
        Assert.True(symbols.ExitCode == 0, symbols.Output);
        Assert.True(plain.ExitCode == 0, plain.Output);
        int ink = Count(symbols.Image(), 390, 271, 500, 140, Red), inkB = Count(plain.Image(), 390, 271, 500, 140, Red);
        Assert.True(ink - inkB > 5 * 20, $"the confirmation holds {ink} red pixels, with only the b {inkB}");
    }
}
