using Kolvane.Game.Frontend;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Services;

/// <summary>
/// The advertising facade: two top banners, interstitials and rewarded videos. This offline form
/// shows nothing and never has a video ready; the house-advert client replaces it.
/// </summary>
public sealed class AdMobManager : Singleton<AdMobManager>
{
    public bool isInit;
    public bool IsInterstisialsAdReady;
    public bool isRewardLoaded;

    public int BannerShownCount { get; private set; }
    public int InterstitialRequests { get; private set; }

    public void Init()
    {
        if (isInit) return;
        isInit = true;
        Log.Info("ads: offline");
    }

    public void bannerShow() { }
    public void bannerShow_1() { BannerShownCount++; }
    public void bannerShow_2() { BannerShownCount++; }
    public void bannerHide() { }

    public void ShowInterstitialAd()
    {
        InterstitialRequests++;
        if (!IsInterstisialsAdReady) { bannerShow_1(); return; }
    }

    public bool isRewardAdsReady() => isRewardLoaded;
    public void rewardAdsShow() { }
    public void continueGame() { }
}
