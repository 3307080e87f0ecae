namespace Vtb.Game.Live;

/// <summary>
/// The rewarded-advert dispatcher as a screen reaches it: asks for the advert of a reward kind (0 is the
/// stream settlement, whose reward calls <see cref="LiveStreamManager.TripleClose"/>).
/// </summary>
public interface IRewardedAdvert
{
    void SetAdAndPlay(int state);
}
