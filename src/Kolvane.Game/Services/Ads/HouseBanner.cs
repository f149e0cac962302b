using System.Numerics;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Services.Ads;

/// <summary>
/// A banner slot at the top centre of the canvas. It is drawn only while shown and loaded; a
/// press on it moves on to the next mode, so the slot never sits on one advert for long.
/// </summary>
internal sealed class HouseBanner : IBannerView
{
    private readonly HouseAdsClient client;
    private readonly string adUnitId;
    private readonly AdSize size;
    private Node? panel;
    private bool loading;

    public HouseBanner(HouseAdsClient client, string adUnitId, AdSize size)
    {
        this.client = client;
        this.adUnitId = adUnitId;
        this.size = size;
    }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;

    public bool IsLoaded { get; private set; }
    public bool IsShown { get; private set; }

    /// <summary>The drawn slot, null until the first successful load.</summary>
    public Node? Panel => panel;

    public void Load()
    {
        if (loading) return;
        loading = true;
        client.RequestLoad(adUnitId, client.Settings.MY_BANNERS_AD_UNIT_ID, failure =>
        {
            loading = false;
            if (failure != null)
            {
                FailedToLoad?.Invoke(failure);
                return;
            }
            IsLoaded = true;
            Fill(client.NextPromo());
            Loaded?.Invoke();
        });
    }

    public void Show()
    {
        IsShown = true;
        // A banner loaded on another screen may name the mode this one is.
        if (IsLoaded && shown != null && HouseAdsClient.OnScreen(shown)) Fill(client.NextPromo());
        Refresh();
    }

    public void Hide()
    {
        IsShown = false;
        Refresh();
    }

    private void Refresh() => panel?.SetActive(IsShown && IsLoaded);

    private HousePromo? shown;

    private void Fill(HousePromo promo)
    {
        shown = promo;
        var rect = size == AdSize.MediumRectangle;
        if (panel == null || panel.IsDestroyed)
        {
            var (w, h) = rect ? (300, 250) : (320, 50);
            panel = client.Root().Add(new Node(rect ? "adBanner2" : "adBanner")
            {
                IsPanel = true,
                Depth = HouseAdsClient.BannerDepth,
                LocalPosition = new Vector3(0, 640 - h / 2f, 0),
            });
            panel.Add(new TouchArea(rect ? "bannerAd2" : "bannerAd", w, h, () => Fill(client.NextPromo())));
        }
        foreach (var c in panel.Children.ToArray())
        {
            if (c is not TouchArea) c.Destroy();
        }
        if (rect) FillRectangle(panel, promo);
        else FillBanner(panel, promo);
        Refresh();
    }

    private static void FillBanner(Node p, HousePromo promo)
    {
        p.Add(new Sprite("bg", "ad_banner"));
        p.Add(new Sprite("tile", promo.Tile, 92, 36) { LocalPosition = new Vector3(-106, 0, 0) });
        p.Add(new Label("tagline", promo.Short, 15) { LocalPosition = new Vector3(40, -2, 0), Color = Rgba.FromHex(0x2B2F45) });
        p.Add(new Sprite("badge", "ad_badge", 30, 15) { LocalPosition = new Vector3(142, 15, 0) });
    }

    private static void FillRectangle(Node p, HousePromo promo)
    {
        p.Add(new Sprite("bg", "ad_rect"));
        p.Add(new Label("headline", promo.Headline, 30) { LocalPosition = new Vector3(0, 78, 0), Color = Rgba.FromHex(promo.Color), Outline = true, OutlineColor = Rgba.FromHex(0x1C1F33) });
        p.Add(new Sprite("tile", promo.Tile, 200, 80) { LocalPosition = new Vector3(0, 0, 0) });
        p.Add(new Label("tagline", promo.Tagline, 15) { LocalPosition = new Vector3(0, -66, 0), Color = Rgba.FromHex(0x2B2F45) });
        p.Add(new Label("hint", "Pick it from the title menu", 14) { LocalPosition = new Vector3(0, -96, 0), Color = Rgba.FromHex(0x6B7090) });
        p.Add(new Sprite("badge", "ad_badge") { LocalPosition = new Vector3(128, 108, 0) });
    }
}
