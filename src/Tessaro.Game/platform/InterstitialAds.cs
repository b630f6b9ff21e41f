using Tessaro.Engine;

namespace Tessaro.Game.Platform;

/// <summary>
/// The desktop's stand-in for interstitial advertisements: there is no ad service, so nothing is shown; the
/// first request of a client is logged, so the log says where an ad would go without a line per match.
/// </summary>
public sealed class InterstitialAds(DebugLog log)
{
    private bool _logged;

    public void Show(string placement)
    {
        if (_logged) return;
        _logged = true;
        log.Write("interstitial advertisement (" + placement + "): none on the desktop");
    }

    public static InterstitialAds Of(GameEngine engine)
    {
        if (engine.Services.TryGet<InterstitialAds>() is { } ads) return ads;
        ads = new InterstitialAds(engine.Log);
        engine.Services.Set(ads);
        return ads;
    }
}
