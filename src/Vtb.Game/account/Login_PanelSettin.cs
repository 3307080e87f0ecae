using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Account;

/// <summary>
/// The account panel: the login form for a guest, or for a signed-in player two summaries side by side,
/// the save held in the cloud and the save on this device.
/// </summary>
public sealed class Login_PanelSettin : Behaviour
{
    public Node CheckLoginInformation = null!;
    public Node LoginPanel = null!;
    public Node login_information_panel = null!;
    public Node 登出賬號按鈕 = null!;
    public AuthManager? am;
    public Playerstat? ps;

    public string P_UID = "", P_name = "", P_Vpoint = "", P_money = "", P_subs = "", P_view = "";
    public Text P_UIDT = null!, P_nameT = null!, P_VpointT = null!, P_moneyT = null!, P_subsT = null!, P_viewT = null!;
    public string P_UIDn = "", P_namen = "", P_Vpointn = "", P_moneyn = "", P_subsn = "", P_viewn = "";
    public Text P_UIDnT = null!, P_namenT = null!, P_VpointnT = null!, P_moneynT = null!, P_subsnT = null!, P_viewnT = null!;

    /// <summary>Shown while an account or cloud call is under way.</summary>
    public Node? busyIndicator;

    protected override void Awake()
    {
        ps = Playerstat.instance ?? World.FindObjectOfType<Playerstat>();
        am = World.FindObjectOfType<AuthManager>(includeHidden: true);
        CheckLoginInformation.SetActive(false);
        LoginPanel.SetActive(true);
        Log.Log("尚未登入。");
    }

    protected override void Update()
    {
        if (busyIndicator != null) busyIndicator.SetActive(am?.IsBusy == true);
    }

    /// <summary>True when the last read found a cloud save with something in it.</summary>
    public bool CloudHasSave => P_name.Length > 0 || P_money.Length > 0;

    public void SetPanel_()
    {
        am = World.FindObjectOfType<AuthManager>(includeHidden: true);
        ps = Playerstat.instance ?? World.FindObjectOfType<Playerstat>();
        CheckLoginInformation.SetActive(false);
        var user = am?.auth?.CurrentUser;
        if (user != null)
        {
            登出賬號按鈕.SetActive(true);
            LoginPanel.SetActive(false);
            Log.Log(user.Email + "已經登入。UserID為：" + user.UserId);
            login_information_panel.SetActive(true);
            P_UIDn = user.UserId;
            set本地資訊();
        }
        else
        {
            LoginPanel.SetActive(true);
            Log.Log("尚未登入。");
        }
        World.FindObjectOfType<CloudPlayerData>(includeHidden: true)?.Refresh();
    }

    /// <summary>After a sign-out: the signed-in view goes, the login form comes back with the next refresh.</summary>
    public void Signout_setPanel()
    {
        login_information_panel.SetActive(false);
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
            P_name = At(0);
            P_money = At(1);
            P_subs = At(2);
            P_Vpoint = At(3);
            P_view = At(11);
        }
        else
        {
            P_UID = P_name = P_money = P_subs = P_Vpoint = P_view = "";
        }
        Set雲端and當前_panel();
    }

    public void Set雲端and當前_panel()
    {
        P_UIDT.text = ShortId(P_UID);
        P_nameT.text = RichText.Escape(P_name);
        P_VpointT.text = RichText.Escape(P_Vpoint);
        P_moneyT.text = RichText.Escape(P_money);
        P_subsT.text = RichText.Escape(P_subs);
        P_viewT.text = RichText.Escape(P_view);
        set本地資訊();
    }

    public void set本地資訊()
    {
        P_UIDnT.text = ShortId(P_UIDn);
        ps ??= Playerstat.instance ?? World.FindObjectOfType<Playerstat>();
        if (ps != null)
        {
            P_namen = ps.Vtuber名稱;
            P_Vpointn = SaveText.Whole(ps.V點數);
            P_moneyn = SaveText.Int(ps.資金);
            P_subsn = SaveText.Whole(ps.訂閱);
            P_viewn = SaveText.Int(ps.總觀看數);
        }
        P_namenT.text = RichText.Escape(P_namen);
        P_VpointnT.text = P_Vpointn;
        P_moneynT.text = P_moneyn;
        P_subsnT.text = P_subsn;
        P_viewnT.text = P_viewn;
    }

    /// <summary>The first 8 characters of an id and "..", or nothing for no id.</summary>
    public static string ShortId(string id) =>
        string.IsNullOrEmpty(id) ? "" : RichText.Escape(id[..Math.Min(8, id.Length)]) + "..";
}
