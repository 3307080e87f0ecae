/*
 * Compares the running version with the hosted VersionID and counts the mismatches in notsame_. A
 * check started through IVersionCheck or checkVersion_ runs as a coroutine that reads, waits,
 * compares and, below four mismatches, starts itself again. At four it looks for an IVersionPanel
 * and has it show the version panel. One copy holds the static instance and survives scene loads.
 */
using System.Collections;
using Vtb.Engine;
using Vtb.Game.Story;

namespace Vtb.Game.Account;

/// <summary>
/// The version watcher, kept for the whole run: each check reads the hosted version; after the fourth
/// mismatch in a row it asks the screen for its version panel.
/// </summary>
public sealed class player_follower : Behaviour, IVersionCheck
{
    public static player_follower? instance;

    public int current_game_version = GameVersion.Current;
    public DataSnapshot? snapshot_Version;
    public int newestVersion;
    public int notsame_;

    /// <summary>Puts a watcher into a scene; a second one removes itself.</summary>
    public static player_follower CreateIn(Node parent)
    {
        var watcher = new player_follower();
        parent.Add(new Node("player_follower")).AddBehaviour(watcher);
        return watcher;
    }

    protected override void Awake()
    {
        // Only a live holder in the same World makes this copy remove itself; a stale reference is
        // replaced.
        if (instance != null && instance != this && !instance.Node.IsDestroyed && instance.Node.World == World)
        {
            Log.Log("已經有了，刪除player_follower");
            Destroy(Node);
            return;
        }
        instance = this;
        World.DontDestroyOnLoad(Node);
    }

    protected override void OnDestroy()
    {
        // A duplicate that removed itself must not clear the surviving copy's reference.
        if (instance == this) instance = null;
    }

    public void checkVersion_() => StartCoroutine(checkVersion());

    void IVersionCheck.checkVersion() => checkVersion_();

    IEnumerator checkVersion()
    {
        yield return new WaitForSeconds(0.5f);
        StartCoroutine(ReadAwaiter.WhenDone(ReadAwaiter.ReadRoot(World, "VersionID"), r =>
        {
            if (!r.Ok)
            {
                Log.Log(getVersionData.VersionFailed);
                return;
            }
            snapshot_Version = r.Snapshot;
            Log.Log("snapshot_Version = " + r.Snapshot!.Text);
            // Text that is not an integer leaves the previous newestVersion in place.
            if (ReadAwaiter.TryVersion(r.Snapshot.Text, out var v)) newestVersion = v;
            Log.Log("newestVersion = " + newestVersion);
        }));
        // The read runs in its own coroutine, so this wait gives it half a second to store its
        // result before the comparison.
        yield return new WaitForSeconds(0.5f);
        Log.Log(getVersionData.VersionShown + newestVersion);
        if (current_game_version == newestVersion)
        {
            Log.Log("版本一樣，沒啥事");
            yield break;
        }
        Log.Log("版本不一樣，跳回主畫面");
        notsame_++;
        // Counts 1, 2 and 3 start another check; 4 goes on to the panel.
        if (notsame_ < 4)
        {
            StartCoroutine(checkVersion());
            yield break;
        }
        if (World.FindObjectOfType<IVersionPanel>() is { } panel)
        {
            panel.VersionPanel_();
            // Reset only once a panel was shown; without one the count stays, so the next mismatch
            // asks again at once.
            notsame_ = 0;
        }
    }
}
