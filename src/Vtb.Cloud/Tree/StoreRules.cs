using Vtb.Cloud.Accounts;
using Vtb.Cloud.Api;

namespace Vtb.Cloud.Tree;

/// <summary>Who may read and write where. Anything not allowed here is refused.</summary>
public static class StoreRules
{
    /// <summary>Root values every game reads; only administrators change them.</summary>
    public static readonly IReadOnlySet<string> PublicRootKeys = new HashSet<string>(StringComparer.Ordinal)
        { "VersionID", "Ann", "ShopURL" };

    public static void CheckRead(string[] path, Caller? caller) => Check(path, caller, isAdmin: false, write: false);

    public static void CheckWrite(string[] path, Caller? caller, bool isAdmin) => Check(path, caller, isAdmin, write: true);

    private static void Check(string[] path, Caller? caller, bool isAdmin, bool write)
    {
        if (path.Length == 1 && PublicRootKeys.Contains(path[0]))
        {
            if (!write) return;
            if (caller is null) throw AccountService.InvalidToken();
            if (!isAdmin) throw Forbidden();
            return;
        }
        if (path.Length >= 2 && path[0] == "users")
        {
            if (caller is null) throw AccountService.InvalidToken();
            if (caller.User.Id != path[1]) throw Forbidden();
            // The record itself is a set of children; only they take values.
            if (write && path.Length < 3) throw Forbidden();
            return;
        }
        throw Forbidden();
    }

    private static ApiException Forbidden() => new(ErrorKinds.Forbidden, "This location is not open to this account.");
}
