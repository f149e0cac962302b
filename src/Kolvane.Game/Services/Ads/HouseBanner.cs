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

    private void Refresh()
    {
        if (panel == null) return;
        var show = IsShown && IsLoaded;
        // A rectangle coming up looks for its place on its first frame, with the card that called it.
        if (show && !panel.ActiveSelf) panel.GetBehaviour<AdvertPlacement>()?.Soon();
        panel.SetActive(show);
    }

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
            if (rect) panel.AddBehaviour<AdvertPlacement>().Size = new Vector2(w, h);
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

    private const int TaglineSize = 15;

    /// <summary>The width a rectangle's line of copy keeps to, inside its 300-unit card and rim.</summary>
    public const float TaglineWidth = 250;

    /// <summary>
    /// A line of copy as the rectangle shows it: as it is when it fits, else broken at the space
    /// nearest its middle into two lines. Bold letters run about a fifth wider than the metric.
    /// </summary>
    internal static string Wrap(string text, int size, float width)
    {
        if (TextMetrics.Width(text, size) * 1.2f <= width) return text;
        var best = -1;
        for (var i = 0; i < text.Length; i++)
            if (text[i] == ' ' && (best < 0 || Math.Abs(i - text.Length / 2) < Math.Abs(best - text.Length / 2))) best = i;
        return best < 0 ? text : text[..best] + "\n" + text[(best + 1)..];
    }

    private static void FillRectangle(Node p, HousePromo promo)
    {
        p.Add(new Sprite("bg", "ad_rect"));
        p.Add(new Label("headline", promo.Headline, 30) { LocalPosition = new Vector3(0, 78, 0), Color = Rgba.FromHex(promo.Color), Outline = true, OutlineColor = Rgba.FromHex(0x1C1F33) });
        p.Add(new Sprite("tile", promo.Tile, 200, 80) { LocalPosition = new Vector3(0, 0, 0) });
        p.Add(new Label("tagline", Wrap(promo.Tagline, TaglineSize, TaglineWidth), TaglineSize) { LocalPosition = new Vector3(0, -64, 0), Color = Rgba.FromHex(0x2B2F45) });
        p.Add(new Label("hint", "Pick it from the title menu", 14) { LocalPosition = new Vector3(0, -96, 0), Color = Rgba.FromHex(0x6B7090) });
        p.Add(new Sprite("badge", "ad_badge") { LocalPosition = new Vector3(128, 108, 0) });
    }
}

/// <summary>
/// Keeps the medium rectangle at the top of the screen where it hides no control: at the top
/// centre when that is free, else at the nearest place that is (on the title, between the
/// settings gear and the star counter), looked at again as cards come and go.
/// </summary>
internal sealed class AdvertPlacement : Behaviour
{
    public const float Interval = 0.1f;

    /// <summary>The clear space kept between the rectangle and any control, in canvas units.</summary>
    public const float Air = 8;

    public Vector2 Size { get; set; }

    /// <summary>The wanted place: centred at the top edge of the canvas.</summary>
    public Vector2 Wanted => new(0, 640 - Size.Y / 2);

    private float wait;

    protected internal override void Update(float dt)
    {
        wait -= dt;
        if (wait > 0) return;
        wait = Interval;
        Place();
    }

    public void Soon() => wait = 0;

    public void Place()
    {
        // A little air around it, so it never sits flush against a control either.
        var spot = FreeBands.NearestSpot(App.Current, Size, Wanted, Node, Air);
        Node.LocalPosition = new Vector3(spot.X, spot.Y, 0);
    }
}
