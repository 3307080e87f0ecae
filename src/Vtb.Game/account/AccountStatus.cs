using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Account;

/// <summary>
/// The account panel: the login form for a guest, or for a signed-in player two summaries side by side,
/// the save held in the cloud and the save on this device.
/// </summary>
public sealed class AccountStatus : Behaviour
{
    readonly AccountStatusView view;
    AuthManager? auth;
    PlayerRecord? record;

    public AccountStatus(AccountStatusView view) => this.view = view;

    /// <summary>The panel's widgets (tests read them).</summary>
    public AccountStatusView View => view;

    // The cloud save's summary as last read, and the device's as last shown (the stored texts).
    public string CloudUid { get; private set; } = "";
    public string CloudName { get; private set; } = "";
    public string CloudVPoints { get; private set; } = "";
    public string CloudMoney { get; private set; } = "";
    public string CloudSubscribers { get; private set; } = "";
    public string CloudViews { get; private set; } = "";
    public string DeviceUid { get; private set; } = "";
    public string DeviceName { get; private set; } = "";
    public string DeviceVPoints { get; private set; } = "";
    public string DeviceMoney { get; private set; } = "";
    public string DeviceSubscribers { get; private set; } = "";
    public string DeviceViews { get; private set; } = "";

    protected override void Awake()
    {
        record = World.Instance<PlayerRecord>() ?? World.FindObjectOfType<PlayerRecord>();
        auth = World.FindObjectOfType<AuthManager>(includeHidden: true);
        view.CheckLoginInformation.SetActive(false);
        view.LoginPanel.SetActive(true);
        Log.Log("尚未登入。");
    }

    protected override void Update()
    {
        view.BusyIndicator.SetActive(auth?.IsBusy == true);
    }

    /// <summary>Shows or hides the overwrite confirmation.</summary>
    public void ShowConfirmation(bool shown) => view.CheckLoginInformation.SetActive(shown);

    /// <summary>After a sign-out: the cloud summary is forgotten.</summary>
    public void ClearCloudSummary() => CloudUid = CloudName = CloudMoney = CloudSubscribers = CloudVPoints = CloudViews = "";

    /// <summary>After an upload: the cloud save now belongs to this account.</summary>
    public void SetCloudId(string uid) => CloudUid = uid;

    /// <summary>True when the last read found a cloud save with something in it.</summary>
    public bool CloudHasSave => CloudName.Length > 0 || CloudMoney.Length > 0;

    public void SetPanel()
    {
        auth = World.FindObjectOfType<AuthManager>(includeHidden: true);
        record = World.Instance<PlayerRecord>() ?? World.FindObjectOfType<PlayerRecord>();
        view.CheckLoginInformation.SetActive(false);
        var user = auth?.AuthService?.CurrentUser;
        if (user != null)
        {
            view.SignOutButton.SetActive(true);
            view.LoginPanel.SetActive(false);
            Log.Log(user.Email + "已經登入。UserID為：" + user.UserId);
            view.LoginInformationPanel.SetActive(true);
            DeviceUid = user.UserId;
            Set本地資訊();
        }
        else
        {
            view.LoginPanel.SetActive(true);
            Log.Log("尚未登入。");
        }
        World.FindObjectOfType<SignedInLabel>(includeHidden: true)?.Refresh();
    }

    /// <summary>After a sign-out: the signed-in view goes, the login form comes back with the next refresh.</summary>
    public void SignoutSetPanel()
    {
        view.LoginInformationPanel.SetActive(false);
        DeviceUid = "";
    }

    /// <summary>Reads the cloud summary out of a cloud copy of the composite player text.</summary>
    public void 雲端資訊解析(string pdata, string puid)
    {
        CloudUid = puid;
        Log.Log("pdata =" + pdata);
        if (!string.IsNullOrEmpty(pdata))
        {
            var parts = pdata.Split(pdata.Contains('△') ? '△' : 's');
            string At(int i) => i < parts.Length ? parts[i] : "";
            CloudName = At(0);
            CloudMoney = At(1);
            CloudSubscribers = At(2);
            CloudVPoints = At(3);
            CloudViews = At(11);
        }
        else
        {
            CloudUid = CloudName = CloudMoney = CloudSubscribers = CloudVPoints = CloudViews = "";
        }
        Set雲端And當前Panel();
    }

    public void Set雲端And當前Panel()
    {
        var cloud = view.Cloud;
        cloud.Id.Content = ShortId(CloudUid);
        cloud.Name.Content = RichText.Escape(CloudName);
        cloud.VPoints.Content = Shown(CloudVPoints);
        cloud.Funds.Content = Shown(CloudMoney);
        cloud.Subscribers.Content = Shown(CloudSubscribers);
        cloud.Views.Content = Shown(CloudViews);
        Set本地資訊();
    }

    public void Set本地資訊()
    {
        var device = view.Device;
        device.Id.Content = ShortId(DeviceUid);
        record ??= World.Instance<PlayerRecord>() ?? World.FindObjectOfType<PlayerRecord>();
        if (record != null)
        {
            DeviceName = record.Vtuber名稱;
            DeviceVPoints = SaveText.Whole(record.V點數);
            DeviceMoney = SaveText.Int(record.資金);
            DeviceSubscribers = SaveText.Whole(record.訂閱);
            DeviceViews = SaveText.Int(record.總觀看數);
        }
        device.Name.Content = RichText.Escape(DeviceName);
        device.VPoints.Content = Shown(DeviceVPoints);
        device.Funds.Content = Shown(DeviceMoney);
        device.Subscribers.Content = Shown(DeviceSubscribers);
        device.Views.Content = Shown(DeviceViews);
    }

    /// <summary>A summary value in the form the save writes it (12500): both summaries read alike, digit for digit.</summary>
    static string Shown(string stored) => RichText.Escape(stored);

    /// <summary>The first 8 characters of an id and "..", or nothing for no id.</summary>
    public static string ShortId(string id) =>
        string.IsNullOrEmpty(id) ? "" : RichText.Escape(id[..Math.Min(8, id.Length)]) + "..";
}

/// <summary>The account panel's widgets that <see cref="AccountStatus"/> drives; <see cref="AccountPanel"/> builds them.</summary>
public sealed record AccountStatusView
{
    /// <summary>The login and registration forms, shown to a guest.</summary>
    public required Node LoginPanel { get; init; }
    /// <summary>The two summaries and the cloud buttons, shown while signed in.</summary>
    public required Node LoginInformationPanel { get; init; }
    /// <summary>The overwrite confirmation over the cloud buttons.</summary>
    public required Node CheckLoginInformation { get; init; }
    public required Node SignOutButton { get; init; }
    /// <summary>Shown while an account or cloud call is under way.</summary>
    public required Node BusyIndicator { get; init; }
    public required SaveSummaryView Cloud { get; init; }
    public required SaveSummaryView Device { get; init; }
}

/// <summary>The six value labels of one save summary, in the order the card lists them.</summary>
public sealed record SaveSummaryView
{
    public required Text Id { get; init; }
    public required Text Name { get; init; }
    public required Text VPoints { get; init; }
    public required Text Funds { get; init; }
    public required Text Subscribers { get; init; }
    public required Text Views { get; init; }
}
