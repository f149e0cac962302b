namespace Kolvane.Game.Services.Ads;

/// <summary>The two banner formats the game uses.</summary>
public enum AdSize
{
    /// <summary>The standard banner (320 × 50), shown during play.</summary>
    Banner,
    /// <summary>The medium rectangle (300 × 250), shown over menus and dialogs.</summary>
    MediumRectangle,
}

public enum AdPosition
{
    Top,
}

/// <summary>
/// An advertising service: start-up with an app id, banner views, one interstitial object and the
/// service's single rewarded-video object. Every event is raised on the frame thread (loads complete
/// between frames; open, reward and close happen inside frame steps). Requests carry no targeting.
/// </summary>
public interface IAdsClient
{
    void Initialize(string appId);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The service's one rewarded-video object (the same instance on every call).</summary>
    IRewardedVideo RewardedVideo { get; }
}

/// <summary>A banner slot. It draws only while it is both shown and loaded.</summary>
public interface IBannerView
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;

    void Load();
    void Show();
    void Hide();

    bool IsLoaded { get; }
    /// <summary>Whether the slot is meant to be on screen (an empty slot draws nothing).</summary>
    bool IsShown { get; }
}

/// <summary>A full-screen advert shown between games. Reusable: load, show, close, load again.</summary>
public interface IInterstitialAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opened;
    event Action? Closed;

    void Load();
    bool IsLoaded();
    void Show();
}

/// <summary>A rewarded video: Rewarded is raised when it has been watched far enough to pay.</summary>
public interface IRewardedVideo
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opened;
    event Action? Rewarded;
    event Action? Closed;

    void Load(string adUnitId);
    bool IsLoaded();
    void Show();
}
