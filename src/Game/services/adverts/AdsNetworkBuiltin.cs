/// <summary>The built-in network: it never reports it can play, and asked anyway it never answers.</summary>
public class AdsNetworkBuiltin : AdsNetworkBase
{
    public override void ShowAdvert(string? uid, eType type, bool pauseGame, OnVideoShown callback)
    {
    }

    public override bool CanPlayAdvert(eType type) => false;
}
