using System.Text;

namespace Vtb.Game.Story;

/// <summary>
/// The story blocks, one script file each under content/story/ (shipped inside the game). Loading checks
/// every script at once, so a broken one is reported when the story scene is built, never halfway
/// through a chapter; a block with a fault is kept out of play.
/// </summary>
public sealed class StoryLibrary
{
    public const string Folder = "content/story/";

    readonly Dictionary<string, StoryBlock> blocks = [];
    readonly List<StoryScriptError> errors = [];

    public IReadOnlyDictionary<string, StoryBlock> Blocks => blocks;
    public IReadOnlyList<StoryScriptError> Errors => errors;
    public bool IsValid => errors.Count == 0;

    /// <summary>A block that parsed cleanly, or null.</summary>
    public StoryBlock? Get(string name) => blocks.GetValueOrDefault(name);

    /// <summary>The faults of one block (empty when it can be played).</summary>
    public IEnumerable<StoryScriptError> ErrorsOf(string name) => errors.Where(e => e.File == name + ".txt");

    /// <summary>The scripts shipped with the game.</summary>
    public static StoryLibrary LoadEmbedded() => FromSources(EmbeddedScripts());

    /// <summary>Scripts given as (file name, text) pairs; the block name is the file name without ".txt".</summary>
    public static StoryLibrary FromSources(IEnumerable<(string File, string Text)> sources)
    {
        var library = new StoryLibrary();
        foreach (var (file, text) in sources) library.Add(file, text);
        foreach (var name in StoryCast.Blocks)
            if (!library.blocks.ContainsKey(name) && !library.ErrorsOf(name).Any())
                library.errors.Add(new(name + ".txt", 0, "找不到這個劇情檔"));
        return library;
    }

    void Add(string file, string text)
    {
        var name = file.EndsWith(".txt", StringComparison.Ordinal) ? file[..^4] : file;
        var (block, found) = StoryScriptParser.Parse(name, file, text);
        var expected = StoryCast.ClosingCallback(name);
        if (found.Count == 0 && StoryCast.Blocks.Contains(name) && block.EndingCallback != expected)
            found.Add(new(file, block.Commands[^1].Line, $"這段劇情必須以「@call {expected}」結束"));
        if (found.Count == 0) blocks[name] = block;
        errors.AddRange(found);
    }

    static IEnumerable<(string File, string Text)> EmbeddedScripts()
    {
        var assembly = typeof(StoryLibrary).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            // A build on Windows may name the resource with a backslash after the folder.
            var path = resource.Replace('\\', '/');
            if (!path.StartsWith(Folder, StringComparison.Ordinal) || !path.EndsWith(".txt", StringComparison.Ordinal)) continue;
            using var stream = assembly.GetManifestResourceStream(resource)!;
            var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            yield return (path[Folder.Length..], Encoding.UTF8.GetString(bytes.ToArray()));
        }
    }
}
