using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vtb.Game.Tests;

/// <summary>
/// Walks the public and protected surface of an assembly and names each declaration whose ASCII name breaks the
/// member naming rule: no underscore anywhere, types and members start upper case, parameters lower case.
/// A name that starts with a Chinese word passes the casing check. Also used by bench/ApiSurface.
/// </summary>
public static class PublicNames
{
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                  BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static IReadOnlyList<string> Offenders(Assembly assembly)
    {
        var found = new List<string>();
        foreach (var type in VisibleTypes(assembly))
        {
            var typeName = type.Name.Split('`')[0];
            if (Breaks(typeName, upper: true)) found.Add($"type {type.FullName}");
            foreach (var member in VisibleMembers(type))
            {
                if (Breaks(member.Name, upper: true)) found.Add($"{Kind(member)} {type.FullName}.{member.Name}");
                if (member is not MethodBase method) continue;
                foreach (var p in method.GetParameters())
                {
                    // A positional record's parameters are named after its properties.
                    if (p.Name == null || type.GetProperty(p.Name, Declared) != null) continue;
                    if (Breaks(p.Name, upper: false)) found.Add($"parameter {type.FullName}.{member.Name}({p.Name})");
                }
            }
        }
        return found;
    }

    /// <summary>Types outside code can name: public, or nested public/protected in such a type.</summary>
    public static IEnumerable<Type> VisibleTypes(Assembly assembly) =>
        assembly.GetTypes().Where(t => IsVisible(t) && !IsGenerated(t));

    /// <summary>Fields, properties, events, methods and constructors a caller or subclass outside can reach.</summary>
    public static IEnumerable<MemberInfo> VisibleMembers(Type type) =>
        type.GetMembers(Declared).Where(m => IsVisible(m) && !IsGenerated(m));

    static bool IsVisible(Type t)
    {
        for (; t.IsNested; t = t.DeclaringType!)
            if (!(t.IsNestedPublic || t.IsNestedFamily || t.IsNestedFamORAssem)) return false;
        return t.IsPublic;
    }

    static bool IsVisible(MemberInfo m) => m switch
    {
        FieldInfo f => !f.IsSpecialName && (f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly),
        MethodBase b => (!b.IsSpecialName || b is ConstructorInfo) && Reachable(b),
        PropertyInfo p => p.GetAccessors(nonPublic: true).Any(Reachable),
        EventInfo e => e.AddMethod != null && Reachable(e.AddMethod),
        _ => false,
    };

    static bool Reachable(MethodBase m) => m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly;

    static bool IsGenerated(MemberInfo m) =>
        m.Name.Contains('<') || m.Name.Contains('$') || m.IsDefined(typeof(CompilerGeneratedAttribute), false);

    static string Kind(MemberInfo m) => m switch
    {
        FieldInfo f when f.DeclaringType!.IsEnum => "enum member",
        FieldInfo => "field",
        PropertyInfo => "property",
        EventInfo => "event",
        ConstructorInfo => "constructor",
        _ => "method",
    };

    static bool Breaks(string name, bool upper)
    {
        if (name is ".ctor" or ".cctor") return false;
        if (name.Contains('_')) return true;
        var first = name[0];
        if (first > 0x7f || !char.IsAsciiLetter(first)) return false;
        return upper ? char.IsAsciiLetterLower(first) : char.IsAsciiLetterUpper(first);
    }
}
