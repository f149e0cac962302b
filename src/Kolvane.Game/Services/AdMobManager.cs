using System.Collections;
using System.Text.Json.Nodes;
using Kolvane.Game.Frontend;
using Kolvane.Game.Platform;
using Kolvane.Game.Services.Ads;

namespace Kolvane.Game.Services;

/// <summary>
/// The advertising facade: two top banners (the standard banner for play, the medium rectangle for
/// menus and dialogs), interstitials between games and rewarded videos that pay stars. The screens
/// decide when to call it; it decides what each call does. It works over any <see cref="IAdsClient"/>;
/// unless a host supplies one through <see cref="Configure"/> before <see cref="Init"/>, it uses the
/// house-advert client.
/// </summary>
public sealed class AdMobManager : Singleton<AdMobManager>, IDumpSource
{
    /// <summary>How long a caller waits after asking for an interstitial before it goes on.</summary>
    public const float InterstitialWait = 0.3f;

    /// <summary>How long after a rewarded video closes its reward is paid.</summary>
    public const float RewardDelay = 0.5f;

    /// <summary>Stars a screen adds for one video watched to its reward.</summary>
    public const int RewardStars = 30;

    public IBannerView? banner;
    public IBannerView? banner2;
    public IInterstitialAd? interstitial;
    /// <summary>A load has finished (with or without success) and no interstitial has opened since.</summary>
    public bool IsInterstisialsAdReady;
    public IRewardedVideo? rewardBasedVideo;
    public bool isInit;
    public bool isRewardLoaded;
    public bool completedAd;

    private IAdsClient? client;

    public AdsSettings Settings { get; private set; } = new();
    public IAdsClient? Client => client;

    /// <summary>Every call of <see cref="ShowInterstitialAd"/>, shown or not.</summary>
    public int InterstitialRequests { get; private set; }
    /// <summary>Every switch to the play or the menu banner (bannerShow_1, bannerShow_2).</summary>
    public int BannerShownCount { get; private set; }
    public int InterstitialsShown { get; private set; }
    public int VideosShown { get; private set; }
    public int VideosRewarded { get; private set; }

    /// <summary>
    /// Chooses the settings and the client before start-up; the client defaults to house adverts
    /// built from the settings. Ignored once <see cref="Init"/> has run.
    /// </summary>
    public void Configure(AdsSettings settings, IAdsClient? adsClient = null)
    {
        if (isInit)
        {
            Log.Info("ads: already started; configuration ignored");
            return;
        }
        Settings = settings;
        client = adsClient;
    }

    /// <summary>Once per process: starts the service, sets up both banners and loads the first adverts.</summary>
    public void Init()
    {
        if (isInit) return;
        isInit = true;
        client ??= new HouseAdsClient(Settings);

        client.Initialize(Settings.AppId);
        Log.Info("ads: started");

        banner = client.CreateBanner(Settings.MY_BANNERS_AD_UNIT_ID, AdSize.Banner, AdPosition.Top);
        banner2 = client.CreateBanner(Settings.MY_BANNERS_AD_UNIT_ID, AdSize.MediumRectangle, AdPosition.Top);
        banner2.Loaded += () => Log.Info("ads: medium rectangle loaded");
        banner2.FailedToLoad += reason => Log.Info($"ads: medium rectangle failed to load ({reason})");
        banner.Load();
        banner2.Load();
        banner.Show();
        banner2.Hide();

        interstitial = client.CreateInterstitial(Settings.MY_INTERSTISIALS_AD_UNIT_ID);
        interstitial.Loaded += () => IsInterstisialsAdReady = true;
        // A failed load also counts as ready: the next show request then finds nothing and loads again.
        interstitial.FailedToLoad += _ => IsInterstisialsAdReady = true;
        interstitial.Opened += () =>
        {
            IsInterstisialsAdReady = false;
            InterstitialsShown++;
        };
        interstitial.Closed += () =>
        {
            bannerShow_1();
            interstitial.Load();
        };
        interstitial.Load();

        rewardBasedVideo = client.RewardedVideo;
        rewardBasedVideo.Loaded += onRewardLoaded;
        rewardBasedVideo.FailedToLoad += reason => Log.Info($"ads: rewarded video failed to load ({reason})");
        rewardBasedVideo.Opened += () => VideosShown++;
        rewardBasedVideo.Rewarded += () =>
        {
            completedAd = true;
            VideosRewarded++;
        };
        rewardBasedVideo.Closed += onRewardClosed;
        rewardBasedVideo.Load(Settings.MY_REWARD_AD_UNIT_ID);
    }

    // ---- banners -----------------------------------------------------------------------

    /// <summary>Shows the standard banner; the medium rectangle stays as it is.</summary>
    public void bannerShow() => banner?.Show();

    /// <summary>The play state: standard banner shown, medium rectangle hidden.</summary>
    public void bannerShow_1()
    {
        BannerShownCount++;
        banner?.Show();
        banner2?.Hide();
    }

    /// <summary>The menu state: standard banner hidden, medium rectangle shown.</summary>
    public void bannerShow_2()
    {
        BannerShownCount++;
        banner?.Hide();
        banner2?.Show();
    }

    public void bannerHide()
    {
        banner?.Hide();
        banner2?.Hide();
    }

    // ---- interstitials -----------------------------------------------------------------

    /// <summary>Shows an interstitial when one is ready; the caller waits <see cref="InterstitialWait"/> afterwards.</summary>
    public void ShowInterstitialAd()
    {
        InterstitialRequests++;
        if (!IsInterstisialsAdReady)
        {
            bannerShow_1();
            return;
        }
        if (interstitial == null) return;
        if (interstitial.IsLoaded()) interstitial.Show();
        else interstitial.Load();
        // Both banners off while the advert covers the window; its close brings the banner back.
        bannerShow_1();
        bannerHide();
    }

    /// <summary>
    /// For a caller's timed sequence: asks for an interstitial, then waits the fixed 0.3 s before
    /// the caller goes on (to the title, a new game, the next round).
    /// </summary>
    public IEnumerator ShowInterstitialAndWait()
    {
        ShowInterstitialAd();
        yield return Wait(InterstitialWait);
    }

    /// <summary>
    /// Stage mode's pacing: a start (not a continue, not the scene's first game) shows an
    /// interstitial when the play counter has reached 2 on stages 1 to 50, or 1 on later stages.
    /// </summary>
    public static bool StageInterstitialDue(int level, int playTime) => playTime >= (level <= 50 ? 2 : 1);

    // ---- rewarded videos ---------------------------------------------------------------

    public bool isRewardAdsReady() => isRewardLoaded;

    /// <summary>Shows the loaded video; without one it does nothing (the caller's button stays disabled).</summary>
    public void rewardAdsShow()
    {
        if (rewardBasedVideo == null || !rewardBasedVideo.IsLoaded()) return;
        isRewardLoaded = false;
        completedAd = false;
        rewardBasedVideo.Show();
    }

    /// <summary>
    /// Pays a completed video to whichever of the two paying screens exists now, not to the one
    /// that asked for it: the player may have left that screen while the video played.
    /// </summary>
    public void continueGame()
    {
        if (!completedAd) return;
        foreach (var screen in ScreenHooks.Live<IRewardScreen>()) screen.adWatchComplete();
    }

    private void onRewardLoaded()
    {
        isRewardLoaded = true;
        Log.Info("ads: rewarded video loaded");
        foreach (var screen in ScreenHooks.Live<IRewardScreen>()) screen.enableAdBtn();
    }

    private void onRewardClosed()
    {
        Invoke(nameof(continueGame), RewardDelay);
        rewardBasedVideo?.Load(Settings.MY_REWARD_AD_UNIT_ID);
    }

    // ---- dump --------------------------------------------------------------------------

    public void WriteDump(JsonObject dump)
    {
        dump["ads"] = new JsonObject
        {
            ["banner"] = BannerState(banner),
            ["banner2"] = BannerState(banner2),
            ["interstitialLoaded"] = interstitial?.IsLoaded() ?? false,
            ["interstitialReady"] = IsInterstisialsAdReady,
            ["videoLoaded"] = isRewardLoaded,
            ["interstitialsShown"] = InterstitialsShown,
            ["videosShown"] = VideosShown,
            ["videosRewarded"] = VideosRewarded,
        };
    }

    // "shown" only when a player can see it: a slot that never loaded draws nothing.
    private static string BannerState(IBannerView? b) => b is { IsShown: true, IsLoaded: true } ? "shown" : "hidden";
}
