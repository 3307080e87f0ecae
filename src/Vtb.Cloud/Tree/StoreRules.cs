using System.Text;
using Vtb.Cloud.Accounts;
using Vtb.Cloud.Api;

namespace Vtb.Cloud.Tree;

/// <summary>Who may read and write where, and how much. Anything not allowed here is refused.</summary>
public static class StoreRules
{
    /// <summary>Root values every game reads; only administrators change them.</summary>
    public static readonly IReadOnlySet<string> PublicRootKeys = new HashSet<string>(StringComparer.Ordinal)
        { "VersionID", "Ann", "ShopURL" };

    /// <summary>The children of a player's record, the texts of a cloud save, and the most UTF-8 bytes each
    /// may hold (many times what the game writes: a name of 20 characters, 22 avatar fields, 70 skill counts,
    /// 20 stream records).</summary>
    public static readonly IReadOnlyDictionary<string, int> RecordChildren = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["username"] = 2 * 1024,
        ["state"] = 4 * 1024,
        ["pdata"] = 8 * 1024,
        ["pskill"] = 4 * 1024,
        ["history"] = 16 * 1024,
    };

    private static readonly string[] ChildNames = [.. RecordChildren.Keys];

    /// <summary>The exact locations a read of <paramref name="path"/> returns: a record gives its known children,
    /// anything else itself alone, so no read ever returns more than a record's bounded size.</summary>
    public static IReadOnlyList<string> ReadPaths(string[] path, Caller? caller)
    {
        var paths = PathsToRead(path);
        CheckRead(path, caller?.User.Id);
        return paths;
    }

    /// <summary>The locations a read of <paramref name="path"/> would return, before anyone's right to them is
    /// checked (see <see cref="CheckRead"/>); a path nobody may read is refused here already.</summary>
    public static IReadOnlyList<string> PathsToRead(string[] path)
    {
        var key = string.Join('/', path);
        if (path.Length == 1 && PublicRootKeys.Contains(path[0])) return [key];
        if (path.Length >= 2 && path[0] == "users")
            return path.Length == 2 ? [.. ChildNames.Select(c => $"{key}/{c}")] : [key];
        throw Forbidden();
    }

    /// <summary>Whether the caller signed in as <paramref name="callerId"/> (null: anonymous) may read at <paramref name="path"/>.</summary>
    public static void CheckRead(string[] path, string? callerId)
    {
        if (!IsPrivate(path)) return;
        if (callerId is null) throw AccountService.InvalidToken();
        if (callerId != path[1]) throw Forbidden();
    }

    /// <summary>A location only its owner may read.</summary>
    public static bool IsPrivate(string[] path) => path.Length >= 2 && path[0] == "users";

    /// <summary>Checks the right to write at <paramref name="path"/> and returns the most bytes its value may hold.</summary>
    public static int CheckWrite(string[] path, Caller? caller, bool isAdmin)
    {
        if (path.Length == 1 && PublicRootKeys.Contains(path[0]))
        {
            if (caller is null) throw AccountService.InvalidToken();
            if (!isAdmin) throw Forbidden();
            return RequestBody.StoreLimit; // administrators only: the body limit is enough
        }
        if (path.Length >= 2 && path[0] == "users")
        {
            if (caller is null) throw AccountService.InvalidToken();
            if (caller.User.Id != path[1]) throw Forbidden();
            if (path.Length == 3 && RecordChildren.TryGetValue(path[2], out var max)) return max;
            throw new ApiException(ErrorKinds.Forbidden,
                $"A record holds only {string.Join(", ", ChildNames)}, each as one text value.");
        }
        throw Forbidden();
    }

    /// <summary>The most bytes a child of a record takes, or null when <paramref name="path"/> is not one.</summary>
    public static int? RecordChildLimit(string[] path) =>
        path.Length == 3 && path[0] == "users" && RecordChildren.TryGetValue(path[2], out var max) ? max : null;

    /// <summary>After a write that the database made only for the owner: what the rules answer a caller who is not.</summary>
    public static void CheckOwnWrite(string[] path, string? callerId)
    {
        if (callerId is null) throw AccountService.InvalidToken();
        if (callerId != path[1]) throw Forbidden();
    }

    /// <summary>Refuses a value larger than its location takes.</summary>
    public static void CheckSize(string[] path, string value, int maxBytes)
    {
        // Cheap first: no text of this many chars can fit.
        if (value.Length > maxBytes || Encoding.UTF8.GetByteCount(value) > maxBytes)
            throw new ApiException(ErrorKinds.TooLarge, $"{path[^1]} may hold at most {maxBytes} bytes.");
    }

    private static ApiException Forbidden() => new(ErrorKinds.Forbidden, "This location is not open to this account.");
}
