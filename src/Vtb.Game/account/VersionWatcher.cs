using System.Collections;
using Vtb.Engine;
using Vtb.Game.Story;

namespace Vtb.Game.Account;

/// <summary>
/// The version watcher, kept for the whole run: each check reads the hosted version; after the fourth
/// mismatch in a row it asks the screen for its version panel.
/// </summary>
public sealed class VersionWatcher : Behaviour, IVersionCheck
{
    public int CurrentGameVersion = GameVersion.Current;
    public DataSnapshot? SnapshotVersion;
    public int NewestVersion;
    public int NotSame;
    bool versionKnown, lastReadFailed;

    /// <summary>Puts a watcher into a scene; a second one removes itself.</summary>
    public static VersionWatcher CreateIn(Node parent)
    {
        var watcher = new VersionWatcher();
        parent.Add(new Node("VersionWatcher")).AddBehaviour(watcher);
        return watcher;
    }

    protected override void Awake()
    {
        if (!World.ClaimInstance(this))
        {
            Log.Log("已經有了，刪除player_follower");
            Destroy(Node);
            return;
        }
        World.DontDestroyOnLoad(Node);
    }

    protected override void OnDestroy()
    {
        World.ReleaseInstance(this);
    }

    public void CheckVersionLoop() => StartCoroutine(checkVersion());

    void IVersionCheck.CheckVersion() => CheckVersionLoop();

    IEnumerator checkVersion()
    {
        yield return new WaitForSeconds(0.5f);
        StartCoroutine(ReadAwaiter.WhenDone(ReadAwaiter.ReadRoot(World, "VersionID"), r =>
        {
            if (!r.Ok)
            {
                lastReadFailed = true;
                Log.Log(VersionCheck.VersionFailed);
                return;
            }
            lastReadFailed = false;
            SnapshotVersion = r.Snapshot;
            Log.Log("snapshot_Version = " + r.Snapshot!.Text);
            if (ReadAwaiter.TryVersion(r.Snapshot.Text, out var v))
            {
                NewestVersion = v;
                versionKnown = true;
            }
            Log.Log("newestVersion = " + NewestVersion);
        }));
        yield return new WaitForSeconds(0.5f);
        // Without a server to ask there is no newer version to announce: an offline player is not told to update.
        if (!versionKnown || lastReadFailed)
        {
            Log.Log(VersionCheck.VersionFailed + "，這次不算");
            yield break;
        }
        Log.Log(VersionCheck.VersionShown + NewestVersion);
        if (CurrentGameVersion == NewestVersion)
        {
            Log.Log("版本一樣，沒啥事");
            yield break;
        }
        Log.Log("版本不一樣，跳回主畫面");
        NotSame++;
        if (NotSame < 4)
        {
            StartCoroutine(checkVersion());
            yield break;
        }
        // The screen's advert bridge shows it; a bridge switched off for want of adverts still can.
        if (World.FindObjectOfType<IVersionPanel>(includeHidden: true) is { } panel)
        {
            panel.ShowVersionPanel();
            NotSame = 0;
        }
    }
}
