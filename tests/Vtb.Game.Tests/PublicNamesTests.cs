/*
 * Runs the PublicNames check twice: over the game's assembly, where it must find nothing, and over
 * the test assembly, where NamingProbes holds names that break the rule next to names that keep
 * it. The second run shows that an empty list in the first comes from good names and not from a
 * check that sees nothing. The probes are read by reflection alone, so a renamed probe or a
 * changed access level must be matched in the expected list.
 */
using System.Reflection;
using Vtb.Game.Player;

namespace Vtb.Game.Tests;

public class PublicNamesTests
{
    [Fact]
    public void No_public_or_protected_name_of_the_game_has_an_underscore_or_a_wrong_case_start()
    {
        var offenders = PublicNames.Offenders(typeof(PlayerRecord).Assembly);
        Assert.True(offenders.Count == 0, $"{offenders.Count} names break the naming rule:\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void The_check_names_each_kind_of_offender_and_lets_good_names_pass()
    {
        // The test methods' own underscores are offenders too, so the list is cut down to entries
        // that mention NamingProbes.
        var offenders = PublicNames.Offenders(Assembly.GetExecutingAssembly())
            .Where(o => o.Contains("NamingProbes", StringComparison.Ordinal)).Order(StringComparer.Ordinal);

        string[] expected =
        [
            "enum member Vtb.Game.Tests.NamingProbes+Probe_Kind.second_Kind",
            "field Vtb.Game.Tests.NamingProbes+Bad.plus_Count",
            "field Vtb.Game.Tests.NamingProbes+Bad.內容_F",
            "method Vtb.Game.Tests.NamingProbes+Bad.Under_Score_Probe",
            "parameter Vtb.Game.Tests.NamingProbes+Bad.ShowSkill(Skill)",
            "parameter Vtb.Game.Tests.NamingProbes+Bad.ShowSkill(equit_1)",
            "property Vtb.Game.Tests.NamingProbes+Bad.hidden",
            "type Vtb.Game.Tests.NamingProbes+Probe_Kind",
        ];
        Assert.Equal(expected.Order(StringComparer.Ordinal), offenders);
    }
}

// Badly named on purpose: they are what the check must catch.
#pragma warning disable IDE1006
/// <summary>Declarations for the naming check to judge; nothing calls them.</summary>
public static class NamingProbes
{
    public enum Probe_Kind { First, second_Kind }

    public class Bad
    {
        public int plus_Count;
        /// <summary>
        /// The underscore is looked for before the first letter, so a Chinese start does not excuse
        /// this name.
        /// </summary>
        public int 內容_F;
        public int 毅力;
        public int GoodField;
        public bool hidden { get; protected set; }
        public void Under_Score_Probe() { }
        public void ShowSkill(int Skill, int copiesLeft, int equit_1) { }
        protected void Protected(int fine) { }
        void PrivateIsIgnored(int Ignored_) { }
        internal int internal_is_ignored;
    }

    /// <summary>
    /// Its constructor parameters start upper case but match properties of the record, so the check
    /// skips them.
    /// </summary>
    public sealed record Positional(int Count, string Name);
}
#pragma warning restore IDE1006
