/*
 * Reads the version number from Directory.Build.props at run time and compares it with
 * GameVersion.Current and with the metadata of the built desktop assembly, so a copy that has
 * drifted from that file fails here.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Vtb.Game.Account;

namespace Vtb.Desktop.Tests.Release;

/// <summary>The one version number reaches the version gate and the executable's own version alike.</summary>
public class VersionTests
{
    [Fact]
    public void The_gate_and_the_executable_carry_VtbVersion_from_Directory_Build_props()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var props = File.ReadAllText(Path.Combine(dir.FullName, "Directory.Build.props"));
        // A missing or non-numeric element leaves the group empty, and int.Parse then throws.
        int version = int.Parse(Regex.Match(props, "<VtbVersion>([0-9]+)</VtbVersion>").Groups[1].Value);

        Assert.Equal(GameVersion.Current, version);
        var desktop = typeof(VtbGame).Assembly;
        // All four parts count: an unset part is -1, which differs from 0.
        Assert.Equal(new Version(version, 0, 0, 0), desktop.GetName().Version);
        Assert.Equal(version.ToString(), desktop.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion);
        Assert.Equal("虛擬主播養成計畫", desktop.GetCustomAttribute<AssemblyProductAttribute>()!.Product);
    }
}
