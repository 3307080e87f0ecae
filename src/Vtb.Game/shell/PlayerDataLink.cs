using Vtb.Engine;

namespace Vtb.Game.Shell;

/// <summary>Holds the company name shown on some screens; it has no behaviour.</summary>
public sealed class PlayerDataLink : Behaviour
{
    public string 公司名稱 { get; set; } = "";
}
