using System.Reflection;

namespace Vtb.Game.Tests.Skills;

/// <summary>
/// The public names of the skill, training and video screens follow .NET casing where they start in ASCII and
/// never hold an underscore; the analyzer only looks at the first letter.
/// </summary>
public class PublicNamesTests
{
    static readonly string[] Namespaces = ["Vtb.Game.Skills", "Vtb.Game.Training", "Vtb.Game.Video"];

    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.DeclaredOnly;

    static bool Visible(MemberInfo m) => m switch
    {
        MethodBase b => b.IsPublic || b.IsFamily || b.IsFamilyOrAssembly,
        FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
        PropertyInfo p => p.GetAccessors(true).Any(Visible),
        EventInfo e => e.AddMethod != null && Visible(e.AddMethod),
        _ => false,
    };

    /// <summary>What is wrong with a name, or null: an ASCII start must be upper-case (lower-case for parameters).</summary>
    static string? Fault(string name, bool parameter)
    {
        if (name.Contains('_')) return "holds an underscore";
        char first = name[0];
        if (!char.IsAscii(first) || !char.IsLetter(first)) return null;
        if (parameter && char.IsUpper(first)) return "is a parameter with an upper-case start";
        if (!parameter && char.IsLower(first)) return "has a lower-case start";
        return null;
    }

    static IEnumerable<string> Faults()
    {
        var types = typeof(Vtb.Game.Skills.SkillInfo).Assembly.GetTypes()
            .Where(t => Namespaces.Contains(t.Namespace) && (t.IsPublic || t.IsNestedPublic || t.IsNestedFamily));
        foreach (var type in types)
        {
            if (Fault(type.Name.Split('`')[0], false) is { } typeFault) yield return $"{type.FullName} {typeFault}";
            foreach (var member in type.GetMembers(Declared).Where(Visible))
            {
                // Accessors, operators and what the compiler writes for records carry fixed names.
                if (member is MethodBase { IsSpecialName: true } or FieldInfo { IsSpecialName: true } || member.Name.StartsWith('<') || member.Name == "Deconstruct") continue;
                if (member is not ConstructorInfo && Fault(member.Name, false) is { } memberFault)
                    yield return $"{type.Name}.{member.Name} {memberFault}";
                if (member is not MethodBase method) continue;
                // A positional record's parameters are named as its properties.
                bool positional = method is ConstructorInfo && method.GetParameters().All(p => type.GetProperty(p.Name!) != null);
                foreach (var p in method.GetParameters())
                    if (!positional && Fault(p.Name!, true) is { } parameterFault)
                        yield return $"{type.Name}.{member.Name}({p.Name}) {parameterFault}";
            }
        }
    }

    [Fact]
    public void No_public_name_has_an_underscore_or_the_wrong_case_at_its_start() => Assert.Empty(Faults());

    [Theory]
    [InlineData("Plus_Count", false, true)]
    [InlineData("equit1", false, true)]
    [InlineData("skill__", true, true)]
    [InlineData("CopiesLeft", true, true)]
    [InlineData("copiesLeft", true, false)]
    [InlineData("GainTimerRunning", false, false)]
    [InlineData("內容Tally", false, false)]
    [InlineData("V點數", false, false)]
    public void The_check_catches_the_names_it_is_for(string name, bool parameter, bool faulty) =>
        Assert.Equal(faulty, Fault(name, parameter) != null);
}
