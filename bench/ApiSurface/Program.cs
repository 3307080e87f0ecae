using System.Reflection;
using System.Runtime.CompilerServices;
using Vtb.Game.Tests;

// Measures the public surface of the game layer:
//   dotnet run -c Release --project bench/ApiSurface -- [Vtb.Game.dll] [source folder]
// With no arguments it measures the Vtb.Game it was built with and counts the lines of src/Vtb.Game.
var root = FindRepoRoot(AppContext.BaseDirectory);
var assembly = args.Length > 0 ? LoadApart(Path.GetFullPath(args[0])) : typeof(Vtb.Game.Player.PlayerRecord).Assembly;
var sources = args.Length > 1 ? args[1] : Path.Combine(root, "src", "Vtb.Game");

// Lines: every non-blank line of the .cs files under the folder (bin/ and obj/ left out).
var lines = Directory.EnumerateFiles(sources, "*.cs", SearchOption.AllDirectories)
    .Where(f => !f.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj"))
    .Sum(f => File.ReadLines(f).Count(l => !string.IsNullOrWhiteSpace(l)));

var mutable = new List<string>();
var widgetSlots = new List<string>();
foreach (var type in PublicNames.VisibleTypes(assembly))
{
    foreach (var member in PublicNames.VisibleMembers(type))
    {
        var (settable, valueType) = member switch
        {
            FieldInfo f => (!f.IsInitOnly && !f.IsLiteral, f.FieldType),
            PropertyInfo p => (OpenSetter(p), p.PropertyType),
            _ => (false, typeof(void)),
        };
        if (!settable) continue;
        var name = $"{type.FullName}.{member.Name}";
        mutable.Add(name);
        if (IsWidget(Nullable.GetUnderlyingType(valueType) ?? valueType)) widgetSlots.Add(name);
    }
}
var offenders = PublicNames.Offenders(assembly);

Console.WriteLine($"assembly: {assembly.Location}");
Console.WriteLine($"lines (non-blank, {sources}): {lines}");
Console.WriteLine($"(a) public mutable members: {mutable.Count} = {mutable.Count * 1000.0 / lines:0.0} per 1,000 lines");
Console.WriteLine($"(b) public settable widget slots: {widgetSlots.Count} in {widgetSlots.Select(TypeOf).Distinct().Count()} types");
foreach (var s in widgetSlots) Console.WriteLine($"    {s}");
Console.WriteLine($"(c) ASCII names with an underscore or a wrong-case start: {offenders.Count}");
foreach (var o in offenders) Console.WriteLine($"    {o}");

static string TypeOf(string member) => member[..member.LastIndexOf('.')];

// A public or protected set accessor that is not init-only.
static bool OpenSetter(PropertyInfo p) =>
    p.SetMethod is { } set && (set.IsPublic || set.IsFamily || set.IsFamilyOrAssembly) &&
    !set.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit));

// An engine widget or behaviour (Text, Button, Image, Bar, Panel, Node, Animator ...).
static bool IsWidget(Type t)
{
    for (var b = t; b != null; b = b.BaseType)
        if (b.Assembly.GetName().Name == "Vtb.Engine" && b.Name is "Node" or "Behaviour") return true;
    return false;
}

// Another build of the game (main's, say) in a context of its own, its engine taken from beside it.
static Assembly LoadApart(string path)
{
    var context = new System.Runtime.Loader.AssemblyLoadContext("measured");
    var folder = Path.GetDirectoryName(path)!;
    context.Resolving += (c, name) =>
        File.Exists(Path.Combine(folder, name.Name + ".dll")) ? c.LoadFromAssemblyPath(Path.Combine(folder, name.Name + ".dll")) : null;
    return context.LoadFromAssemblyPath(path);
}

static string FindRepoRoot(string from)
{
    for (var d = new DirectoryInfo(from); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Vtb.sln"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
