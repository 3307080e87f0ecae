using System.Text.Json;
using Vtb.Cloud.Database;

namespace Vtb.Cloud.Tree;

/// <summary>What a read of one location returns: its own text value, or its children each as text
/// (a child that has children of its own is given as the JSON text of that subtree).</summary>
public sealed record TreeSnapshot(bool Exists, string? Value, IReadOnlyDictionary<string, string> Children)
{
    private static readonly IReadOnlyDictionary<string, string> NoChildren = System.Collections.ObjectModel.ReadOnlyDictionary<string, string>.Empty;

    public static TreeSnapshot From(string path, IReadOnlyList<TreeRow> rows)
    {
        // The common read: one value, or nothing, at the path itself.
        if (rows.Count == 0) return new TreeSnapshot(false, null, NoChildren);
        if (rows.Count == 1 && rows[0].Path == path) return new TreeSnapshot(true, rows[0].Value, NoChildren);
        var children = new SortedDictionary<string, string>(StringComparer.Ordinal);
        string? value = null;
        var below = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            if (row.Path == path) { value = row.Value; continue; }
            var rest = row.Path[(path.Length + 1)..].Split('/');
            var node = below;
            for (var i = 0; i < rest.Length - 1; i++)
            {
                if (!node.TryGetValue(rest[i], out var next) || next is not SortedDictionary<string, object> inner)
                    node[rest[i]] = inner = new SortedDictionary<string, object>(StringComparer.Ordinal);
                node = inner;
            }
            node[rest[^1]] = row.Value;
        }
        foreach (var (key, node) in below)
            children[key] = node as string ?? JsonSerializer.Serialize(node);
        return new TreeSnapshot(rows.Count > 0, value, children);
    }
}
