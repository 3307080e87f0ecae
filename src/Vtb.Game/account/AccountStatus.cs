using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Account;

/// <summary>
/// The account panel: the login form for a guest, or for a signed-in player two summaries side by side,
/// the save held in the cloud and the save on this device.
/// </summary>
public sealed class AccountStatus : Behaviour
{
    public Node CheckLoginInformation = null!;
    public Node LoginPanel = null!;
    public Node LoginInformationPanel = null!;
    public Node 登出賬號按鈕 = null!;
    public AuthManager? Auth;
    public PlayerRecord? Record;

    public string P_UID = "", PName = "", P_Vpoint = "", PMoney = "", PSubs = "", PView = "";
    public Text P_UIDT = null!, PNameT = null!, P_VpointT = null!, PMoneyT = null!, PSubsT = null!, PViewT = null!;
    public string P_UIDn = "", PNamen = "", P_Vpointn = "", PMoneyn = "", PSubsn = "", PViewn = "";
    public Text P_UIDnT = null!, PNamenT = null!, P_VpointnT = null!, PMoneynT = null!, PSubsnT = null!, PViewnT = null!;

    /// <summary>Shown while an account or cloud call is under way.</summary>
    public Node? BusyIndicator;

    protected override void Awake()
    {
        Record = World.Instance<PlayerRecord>() ?? World.FindObjectOfType<PlayerRecord>();
        Auth = World.FindObjectOfType<AuthManager>(includeHidden: true);
        CheckLoginInformation.SetActive(false);
        LoginPanel.SetActive(true);
        Log.Log("尚未登入。");
    }

    protected override void Update()
    {
        if (BusyIndicator != null) BusyIndicator.SetActive(Auth?.IsBusy == true);
    }

    /// <summary>True when the last read found a cloud save with something in it.</summary>
    public bool CloudHasSave => PName.Length > 0 || PMoney.Length > 0;

    public void SetPanel()
    {
        Auth = World.FindObjectOfType<AuthManager>(includeHidden: true);
        Record = World.Instance<PlayerRecord>() ?? World.FindObjectOfType<PlayerRecord>();
        CheckLoginInformation.SetActive(false);
        var user = Auth?.AuthService?.CurrentUser;
        if (user != null)
        {
            登出賬號按鈕.SetActive(true);
            LoginPanel.SetActive(false);
            Log.Log(user.Email + "已經登入。UserID為：" + user.UserId);
            LoginInformationPanel.SetActive(true);
            P_UIDn = user.UserId;
            Set本地資訊();
        }
        else
        {
            LoginPanel.SetActive(true);
            Log.Log("尚未登入。");
        }
        World.FindObjectOfType<SignedInLabel>(includeHidden: true)?.Refresh();
    }

    /// <summary>After a sign-out: the signed-in view goes, the login form comes back with the next refresh.</summary>
    public void SignoutSetPanel()
    {
        LoginInformationPanel.SetActive(false);
        P_UIDn = "";
    }

    /// <summary>Reads the cloud summary out of a cloud copy of the composite player text.</summary>
    public void 雲端資訊解析(string pdata, string puid)
    {
        P_UID = puid;
        Log.Log("pdata =" + pdata);
        if (!string.IsNullOrEmpty(pdata))
        {
            var parts = pdata.Split(pdata.Contains('△') ? '△' : 's');
            string At(int i) => i < parts.Length ? parts[i] : "";
            PName = At(0);
            PMoney = At(1);
            PSubs = At(2);
            P_Vpoint = At(3);
            PView = At(11);
        }
        else
        {
            P_UID = PName = PMoney = PSubs = P_Vpoint = PView = "";
        }
        Set雲端And當前Panel();
    }

    public void Set雲端And當前Panel()
    {
        P_UIDT.Content = ShortId(P_UID);
        PNameT.Content = RichText.Escape(PName);
        P_VpointT.Content = Shown(P_Vpoint);
        PMoneyT.Content = Shown(PMoney, money: true);
        PSubsT.Content = Shown(PSubs);
        PViewT.Content = Shown(PView);
        Set本地資訊();
    }

    public void Set本地資訊()
    {
        P_UIDnT.Content = ShortId(P_UIDn);
        Record ??= World.Instance<PlayerRecord>() ?? World.FindObjectOfType<PlayerRecord>();
        if (Record != null)
        {
            PNamen = Record.Vtuber名稱;
            P_Vpointn = SaveText.Whole(Record.V點數);
            PMoneyn = SaveText.Int(Record.資金);
            PSubsn = SaveText.Whole(Record.訂閱);
            PViewn = SaveText.Int(Record.總觀看數);
        }
        PNamenT.Content = RichText.Escape(PNamen);
        P_VpointnT.Content = Shown(P_Vpointn);
        PMoneynT.Content = Shown(PMoneyn, money: true);
        PSubsnT.Content = Shown(PSubsn);
        PViewnT.Content = Shown(PViewn);
    }

    /// <summary>A stored whole number as the game shows numbers (12,500; $12,500); anything else as it is.</summary>
    static string Shown(string stored, bool money = false) =>
        long.TryParse(stored, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? (money ? NumberFormat.Money(n) : NumberFormat.N0(n))
            : RichText.Escape(stored);

    /// <summary>The first 8 characters of an id and "..", or nothing for no id.</summary>
    public static string ShortId(string id) =>
        string.IsNullOrEmpty(id) ? "" : RichText.Escape(id[..Math.Min(8, id.Length)]) + "..";
}
