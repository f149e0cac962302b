using System.Collections;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Services.Ads;

/// <summary>
/// The desktop's advertising service: our own adverts for the game's other modes, drawn in the
/// window over the scene. Banners sit at the top centre; the interstitial and the rewarded video
/// are full-window cards whose close control is the touch area "adCloseBtn". Loads take a fixed
/// stretch of game time and fail when the settings say so, or for an app id or unit id the
/// settings do not know, the way a real service rejects a misconfigured request.
/// </summary>
public sealed class HouseAdsClient : IAdsClient
{
    /// <summary>Banners draw above every scene and persistent panel; full-window cards above them.</summary>
    public const int BannerDepth = 9000;
    public const int OverlayDepth = 10000;

    private Node? root;
    private HouseAdsRunner? runner;
    private HouseRewardedVideo? video;
    private string? startedWith;
    private int nextPromo;

    public HouseAdsClient(AdsSettings? settings = null) => Settings = settings ?? new AdsSettings();

    public AdsSettings Settings { get; }

    public bool IsInitialized => startedWith != null;

    public void Initialize(string appId)
    {
        startedWith = appId;
        if (appId != Settings.AppId) Log.Info($"house ads: unknown app id \"{appId}\"; every load will fail");
        Root();
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) =>
        new HouseBanner(this, adUnitId, size);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this, adUnitId);

    public IRewardedVideo RewardedVideo => video ??= new HouseRewardedVideo(this);

    /// <summary>The persistent node every advert of this client is drawn under.</summary>
    internal Node Root()
    {
        if (root == null || root.IsDestroyed)
        {
            root = new Node("HouseAds");
            App.Current.DontDestroyOnLoad(root);
            runner = root.AddBehaviour<HouseAdsRunner>();
        }
        return root;
    }

    /// <summary>
    /// Runs a load: after the load time, <paramref name="done"/> gets null on success or the reason
    /// it failed. The outcome is decided when the request is made, as a real service would.
    /// </summary>
    internal void RequestLoad(string adUnitId, string expectedUnit, Action<string?> done)
    {
        var failure = !IsInitialized ? "service not started"
            : Settings.AdsOff ? "adverts are off"
            : startedWith != Settings.AppId ? "unknown app id"
            : adUnitId != expectedUnit ? $"unknown ad unit \"{adUnitId}\""
            : Settings.FailLoads ? "no fill"
            : null;
        Root();
        runner!.After(Settings.LoadSeconds, () => done(failure));
    }

    /// <summary>
    /// The next mode to promote, taking turns: only a mode this build has, and never the one on
    /// screen (a Stage advert is not shown over the stage list or a stage).
    /// </summary>
    internal HousePromo NextPromo()
    {
        var app = App.CurrentOrNull;
        var scene = app?.ActiveScene?.Name;
        HousePromo? inBuild = null;
        for (var i = 0; i < HousePromo.All.Length; i++)
        {
            var p = HousePromo.All[nextPromo % HousePromo.All.Length];
            nextPromo++;
            if (app != null && !p.Scenes.Any(app.Scenes.Contains)) continue;
            inBuild ??= p;
            if (scene == null || !p.Scenes.Contains(scene)) return p;
        }
        // Only the mode on screen is in the build: it is still a true advert.
        return inBuild ?? HousePromo.All[0];
    }

    /// <summary>True when a promotion would advertise the screen the player is on.</summary>
    internal static bool OnScreen(HousePromo promo) =>
        App.CurrentOrNull?.ActiveScene?.Name is { } scene && promo.Scenes.Contains(scene);
}

/// <summary>
/// One of the game's modes as an advert presents it, with the scenes that are that mode (the
/// first one the title opens). The copy says only what the mode holds.
/// </summary>
internal sealed record HousePromo(string Mode, string[] Scenes, string Tile, string Headline, string Tagline, string Short, uint Color)
{
    public static readonly HousePromo[] All =
    {
        new("Arcade", ["ARCADE"], "ad_tile_arcade", "ARCADE MODE", "Round after round, one running score", "One score, many rounds", 0xF2A03D),
        new("Stage", ["STAGESELECT", "LEVEL"], "ad_tile_stage", "STAGE MODE", "1500 levels, 1 or 2 missions each", "1500 levels to clear", 0x4DA3FF),
        new("Battle", ["MULTI"], "ad_tile_battle", "BATTLE MODE", "Send rising rows to a real opponent", "Beat a real player", 0xE8505B),
        new("Classic", ["CLASSIC"], "ad_tile_classic", "CLASSIC MODE", "Endless, and faster every five pieces", "Endless, ever faster", 0x5CC98A),
    };
}

/// <summary>Carries the client's timers on the frame clock.</summary>
internal sealed class HouseAdsRunner : Behaviour
{
    public void After(float seconds, Action action) => StartCoroutine(Delay(seconds, action));

    private static IEnumerator Delay(float seconds, Action action)
    {
        yield return Wait(seconds);
        action();
    }
}
