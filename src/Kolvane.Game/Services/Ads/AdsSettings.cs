namespace Kolvane.Game.Services.Ads;

/// <summary>
/// The ad account's identifiers and the switches of the house-advert client. The identifiers are
/// build settings; the house client only accepts requests for the units named here.
/// </summary>
public sealed class AdsSettings
{
    public string AppId { get; set; } = "MY_ADS_APP_ID";
    public string MY_BANNERS_AD_UNIT_ID { get; set; } = "MY_BANNERS_AD_UNIT_ID";
    public string MY_INTERSTISIALS_AD_UNIT_ID { get; set; } = "MY_INTERSTISIALS_AD_UNIT_ID";
    public string MY_REWARD_AD_UNIT_ID { get; set; } = "MY_REWARD_AD_UNIT_ID";

    /// <summary>No adverts at all: every load fails, so nothing is ever drawn or shown.</summary>
    public bool AdsOff { get; set; }

    /// <summary>Loads requested while this is set fail (tests switch it on and off).</summary>
    public bool FailLoads { get; set; }

    /// <summary>Game seconds from a load request to its result.</summary>
    public float LoadSeconds { get; set; } = 0.6f;

    /// <summary>How long the interstitial keeps its close control hidden.</summary>
    public float InterstitialCloseDelay { get; set; } = 1f;

    /// <summary>How long a rewarded video must run before it pays.</summary>
    public float VideoSeconds { get; set; } = 5f;
}
