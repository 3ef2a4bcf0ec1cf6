/// <summary>An advert network the controller can ask to show an advert. None exists in this game; the built-in one shows nothing.</summary>
public abstract class AdsNetworkBase
{
    public enum eType
    {
        INTERSTITUAL = 0,
        REWARDED = 1,
        OFFERWALL = 2,
        NUM_TYPES = 3,
    }

    public enum eResult
    {
        SUCCESS = 0,
        FAILED = 1,
        SKIPPED = 2,
    }

    public delegate void OnVideoShown(eResult result);

    public delegate void OnVideoAvailable(bool available);

    /// <summary>Shows an advert and answers through the callback (a network may never answer).</summary>
    public abstract void ShowAdvert(string? uid, eType type, bool pauseGame, OnVideoShown callback);

    public abstract bool CanPlayAdvert(eType type);
}
