using System.Reflection;
using Vtb.Game.Player;

namespace Vtb.Game.Tests.Player;

/// <summary>
/// The analyzer checks only a name's first letter; this walks the game assembly's public surface and fails on
/// an ASCII name with an underscore or a start against .NET casing (Chinese words are fine as they stand).
/// </summary>
public class MemberNamingTests
{
    // The namespaces whose names are already plain; the others join as they are cleaned.
    static readonly string[] CheckedNamespaces = ["Vtb.Game.Player", "Vtb.Game.Live"];

    const BindingFlags Surface = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    [Theory]
    [InlineData("Plus_Count", true, false)]
    [InlineData("內容_F", true, false)]
    [InlineData("skill__", false, false)]
    [InlineData("equit_1", false, false)]
    [InlineData("saveSkill", true, false)]
    [InlineData("saveSkill", false, true)]
    [InlineData("GainTimerRunning", true, true)]
    [InlineData("GainTimerRunning", false, false)]
    [InlineData("內容Tally", true, true)]
    [InlineData("毅力", false, true)]
    [InlineData("V點數", true, true)]
    public void The_rule_catches_underscores_and_casing(string name, bool pascal, bool plain) =>
        Assert.Equal(plain, IsPlain(name, pascal));

    [Fact]
    public void Public_names_have_no_underscore_and_follow_casing()
    {
        var bad = new List<string>();
        foreach (var type in typeof(PlayerRecord).Assembly.GetTypes())
        {
            if (!Visible(type) || !CheckedNamespaces.Contains(type.Namespace)) continue;
            if (!IsPlain(type.Name.Split('`')[0], pascal: true)) bad.Add(type.FullName!);
            foreach (var m in type.GetMembers(Surface))
            {
                if (!Visible(m) || m is ConstructorInfo || IsAccessorOrCompilerMade(m)) continue;
                if (!IsPlain(m.Name, pascal: true)) bad.Add(type.Name + "." + m.Name);
                if (m is MethodBase method)
                    foreach (var p in method.GetParameters())
                        if (p.Name != null && !IsPlain(p.Name, pascal: false)) bad.Add(type.Name + "." + m.Name + "(" + p.Name + ")");
            }
            foreach (var c in type.GetConstructors(Surface))
                if (Visible(c))
                    foreach (var p in c.GetParameters())
                        if (p.Name != null && !IsPlain(p.Name, pascal: false) && !IsPositionalProperty(type, p.Name))
                            bad.Add(type.Name + "(" + p.Name + ")");
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    // A positional record's parameters are its properties' names, so they follow the member casing.
    static bool IsPositionalProperty(Type type, string name) =>
        type.GetProperty(name) != null && IsPlain(name, pascal: true);

    static bool IsPlain(string name, bool pascal)
    {
        if (name.Contains('_')) return false;
        char first = name[0];
        if (first > 127 || !char.IsLetter(first)) return true; // a Chinese start has no case
        return pascal ? char.IsUpper(first) : char.IsLower(first);
    }

    static bool Visible(Type t) => t.IsPublic || (t.IsNestedPublic || t.IsNestedFamily || t.IsNestedFamORAssem) && Visible(t.DeclaringType!);

    static bool Visible(MemberInfo m) => m switch
    {
        MethodBase b => b.IsPublic || b.IsFamily || b.IsFamilyOrAssembly,
        FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod) is { } a && Visible(a),
        EventInfo e => e.AddMethod is { } a && Visible(a),
        Type t => Visible(t),
        _ => false,
    };

    static bool IsAccessorOrCompilerMade(MemberInfo m) =>
        m is MethodInfo { IsSpecialName: true } or FieldInfo { IsSpecialName: true } || m.Name.Contains('<') || m.Name.StartsWith("op_", StringComparison.Ordinal)
        || m.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute));
}
