namespace Vtb.Game.Player;

/// <summary>The status panel of a scene, refreshed by the player record after every save and load.</summary>
public interface IPlayerStatusPanel
{
    void RefreshStatus();
    void SetPlayerRecordText();
}

/// <summary>The account controller that uploads the player state to the cloud.</summary>
public interface ICloudSaver
{
    void SaveToCloud();
}
