/*
 * Exercises the shop panel over the adverts facade, from opening it to earning stars by video and
 * spending them on a continue. ContinueOpener plays the game controller: it opens the shop when
 * stars are short, hands over its own star label and receives the close call. Stars live in the
 * static Vars, so a test sets them after creating its TestGame and before adding the opener, whose
 * label copies the count once. A last class draws the adverts and the shop together and checks
 * their sprites against the art catalogue.
 */
using Kolvane.Game.Data;
using Kolvane.Game.Frontend.Shop;
using Kolvane.Game.Platform;
using Kolvane.Game.Services.Ads;
using Kolvane.Tests.Support;
using static Kolvane.Tests.Ads.AdsKit;

namespace Kolvane.Tests.Ads;

/// <summary>A game controller's continue offer, cut down to what touches the shop.</summary>
public sealed class ContinueOpener : Behaviour, IShopOpener
{
    public int continueCost = 30;
    public bool isShop;
    public Label starCountTxt = null!;
    public int continued;

    /// <summary>
    /// With fewer stars than the cost it opens the shop and spends nothing; otherwise it pays and
    /// counts a continue. At a cost of 30, 20 stars open the shop and 50 leave 20.
    /// </summary>
    public void continueBtnClick()
    {
        if (Vars.starCount < continueCost) { openShop(); return; }
        Vars.SetStars(Vars.starCount - continueCost);
        starCountTxt.Text = Vars.starCount.ToString();
        continued++;
    }

    /// <summary>
    /// Passes itself as the receiver of the close call, and its label so that the shop can update
    /// both counters when stars come in.
    /// </summary>
    public void openShop()
    {
        isShop = true;
        ShopPanel.Create(App.Current.ActiveScene!.UiRoot, this, starCountTxt);
    }

    /// <summary>
    /// The shop does not remove itself when it has a receiver; this call destroys it. Finding no
    /// shop is harmless.
    /// </summary>
    public void shopCloseBtn()
    {
        isShop = false;
        App.Current.Find("shop")?.Destroy();
    }

    /// <summary>
    /// The label takes the star count as it stands now, so call Vars.SetStars first if the test
    /// needs a starting amount.
    /// </summary>
    public static ContinueOpener Add(TestGame g)
    {
        var panel = UiRoot(g).AddNode("continuePanel");
        var opener = panel.AddBehaviour<ContinueOpener>();
        opener.starCountTxt = panel.Add(new Label("starCountTxt", Vars.starCount.ToString()));
        panel.Add(new TouchArea("continueBtnClick", 200, 80, opener.continueBtnClick));
        return opener;
    }
}

public class ShopPanelTests
{
    /// <summary>
    /// Reaches the button through the shop node, because FindTouchArea does not return it while it
    /// is disabled.
    /// </summary>
    private static TouchArea AdButton(TestGame g) => (TouchArea)g.App.Find("shop")!.Find("buyBtn_ad")!;
    private static float AdButtonAlpha(TestGame g) => ((Sprite)g.App.Find("shop")!.Find("face")!).Alpha;

    [Fact]
    public void The_video_button_is_disabled_when_pressed_and_enabled_again_when_the_next_video_has_loaded()
    {
        using var g = new TestGame();
        var ads = Start(g, new AdsSettings());
        // Lets the first video load before the shop opens, so the button starts out enabled.
        g.Seconds(1);
        var opener = ContinueOpener.Add(g);
        opener.openShop();
        g.Frames(1);
        Assert.True(AdButton(g).Enabled);
        Assert.Equal(1f, AdButtonAlpha(g));

        Tap(g, "buyBtn_ad");
        Assert.False(AdButton(g).Enabled);
        Assert.Equal(0.5f, AdButtonAlpha(g));
        Assert.True(Visible(g, "adVideo"));

        // Closed early: no reward, and the button waits for the next video.
        g.Seconds(2);
        Tap(g, "adCloseBtn");
        // The next video has not loaded 0.3 seconds after closing but has by about one second, so
        // the two checks bracket the load.
        g.Seconds(0.3);
        Assert.False(AdButton(g).Enabled);
        g.Seconds(0.7);
        Assert.True(AdButton(g).Enabled);
        Assert.Equal(1f, AdButtonAlpha(g));
        Assert.Equal(0, Vars.starCount);
        Assert.True(ads.isRewardAdsReady());
    }

    [Fact]
    public void Stars_a_video_earns_chime_and_fly_as_plus_30_from_the_button_to_the_counter()
    {
        using var g = new TestGame();
        var ads = Start(g, new AdsSettings());
        g.Seconds(1);
        ContinueOpener.Add(g).openShop();
        g.Frames(1);
        var shop = g.App.Find("shop")!.GetBehaviour<ShopPanel>()!;
        var audio = Kolvane.Game.Frontend.Audio.AudioManager.Instance!;
        Tap(g, "buyBtn_ad");
        g.Seconds(5);
        // Empties the log so that a sound found later must have been requested after the video was
        // closed.
        audio.Requested.Clear();
        Tap(g, "adCloseBtn");
        Label? flying = null;
        // The label appears only once the reward is paid, about half a second after closing. The
        // limit of 120 frames turns a missing flight into a failed assertion instead of an endless
        // loop.
        for (var i = 0; i < 120 && flying == null; i++)
        {
            g.Frames(1);
            flying = g.App.FindAny("rewardFlightTxt") as Label;
        }
        Assert.NotNull(flying);
        Assert.Equal("+30", flying!.Text);
        Assert.Contains(audio.Requested, r => r.Name == Kolvane.Game.Frontend.RewardFlight.Sound);

        // It starts at the video button and ends on the counter, nearer with every step.
        var counter = shop.countTxt.WorldPosition;
        var distances = new List<float>();
        // Samples the distance every six frames until the label is removed or has faded out. The
        // checks below then need at least five samples, a start more than 150 units away and an
        // end within 40.
        while (flying.Parent is { IsDestroyed: false } && flying.Alpha > 0)
        {
            distances.Add(System.Numerics.Vector3.Distance(flying.WorldPosition, counter));
            g.Frames(6);
        }
        Assert.True(distances.Count >= 5, $"the flight lasted {distances.Count} steps");
        Assert.True(distances[0] > 150, $"it started {distances[0]} from the counter");
        Assert.True(distances[^1] < 40, $"it ended {distances[^1]} from the counter");
        g.Seconds(0.5);
        Assert.Null(g.App.FindAny("rewardFlightTxt"));
        // The counter's scale must be back to one after the flight, so no enlargement stays
        // behind.
        Assert.Equal(System.Numerics.Vector3.One, shop.countTxt.LocalScale);
        Assert.Equal("30", shop.countTxt.Text);
    }

    [Fact]
    public void Without_a_first_video_the_shop_button_stays_disabled()
    {
        using var g = new TestGame();
        var settings = new AdsSettings { FailLoads = true };
        Start(g, settings);
        // Opened before the failing load ends, so the shop is there to be enabled if a load were
        // to succeed.
        ContinueOpener.Add(g).openShop();
        g.Seconds(1);
        settings.FailLoads = false;
        g.Seconds(3);
        Assert.False(AdButton(g).Enabled);
        Assert.Equal(0.5f, AdButtonAlpha(g));
        Assert.Null(g.App.FindTouchArea("buyBtn_ad"));
    }

    [Fact]
    public void A_shop_opened_over_a_continue_it_cannot_pay_raises_both_labels_to_50_with_one_video()
    {
        using var g = new TestGame();
        Vars.SetStars(20);
        var ads = Start(g, new AdsSettings());
        g.Seconds(1);
        var opener = ContinueOpener.Add(g);

        // 20 stars are fewer than the cost of 30, so this press leads to the shop and no continue
        // is counted.
        Tap(g, "continueBtnClick");
        Assert.True(opener.isShop);
        Assert.Equal(0, opener.continued);
        var shop = g.App.Find("shop")!.GetBehaviour<ShopPanel>()!;
        Assert.Equal("20", shop.countTxt.Text);
        // The shop covers the continue offer.
        Assert.Equal("shopBlocker", g.App.HitTest(new(opener.Node.WorldPosition.X, opener.Node.WorldPosition.Y))?.Name);

        Tap(g, "buyBtn_ad");
        g.Seconds(5);
        Tap(g, "adCloseBtn");
        g.Seconds(0.6);
        // 20 and the 30 earned make 50, which must reach the shop's label, the opener's label and
        // the saved preference alike.
        Assert.Equal("50", shop.countTxt.Text);
        Assert.Equal("50", opener.starCountTxt.Text);
        Assert.Equal(50, g.App.Prefs.GetInt("star"));

        // A second video closed early pays nothing.
        g.Seconds(1);
        Tap(g, "buyBtn_ad");
        g.Seconds(1);
        Tap(g, "adCloseBtn");
        g.Seconds(1);
        Assert.Equal("50", shop.countTxt.Text);

        var dump = Dump(ads);
        Assert.Equal(2, (int)dump["videosShown"]!);
        Assert.Equal(1, (int)dump["videosRewarded"]!);

        // Closing comes first because the shop's blocker covers the continue button. The 50 stars
        // then pay the cost of 30 and leave 20.
        Tap(g, "shopCloseBtn");
        Assert.False(opener.isShop);
        Assert.Null(g.App.Find("shop"));
        Tap(g, "continueBtnClick");
        Assert.Equal(1, opener.continued);
        Assert.Equal("20", opener.starCountTxt.Text);
    }

    [Fact]
    public void A_shop_without_a_receiver_closes_itself()
    {
        using var g = new TestGame();
        Start(g, new AdsSettings());
        // Built straight from the template, so no opener is attached and the panel must destroy
        // itself on close.
        var node = ShopPanel.Template();
        node.Name = "shop";
        UiRoot(g).Add(node);
        g.Frames(1);
        Tap(g, "shopCloseBtn");
        Assert.Null(g.App.Find("shop"));
    }
}

public class AdsArtTests
{
    [Fact]
    public void Every_picture_of_the_adverts_and_the_shop_is_in_the_art_catalogue()
    {
        using var g = new TestGame();
        var ads = Start(g, new AdsSettings());
        g.Seconds(1);
        // The second banner goes up first, as bannerShow then leaves both drawn.
        ads.bannerShow_2();
        ads.bannerShow();
        // Collected before the interstitial request, which takes the banners down; the later
        // panels are added to the same list.
        var seen = Shown(g, "adBanner", "adBanner2");

        // The interstitial hides both banners; the video and the shop go over it.
        ads.ShowInterstitialAd();
        ads.rewardAdsShow();
        ContinueOpener.Add(g).openShop();
        g.Seconds(1.5);
        seen.AddRange(Shown(g, "adInterstitial", "adVideo", "shop"));

        Assert.All(seen, s => Assert.True(Kolvane.Game.Art.ArtCatalog.Contains(s.SpriteName), s.SpriteName));
    }

    /// <summary>
    /// Returns the active sprites of the whole game, not just those under the panels. The panel
    /// names serve as a guard: each must contribute at least one sprite, so a panel that failed to
    /// open cannot slip through unchecked.
    /// </summary>
    private static List<Sprite> Shown(TestGame g, params string[] panels)
    {
        var sprites = g.App.AllNodes().OfType<Sprite>().Where(s => s.ActiveInHierarchy).ToList();
        foreach (var panel in panels) Assert.Contains(sprites, s => Under(s, panel));
        return sprites;
    }

    /// <summary>
    /// Starts at the parent, so a sprite that is itself the named panel does not count as being
    /// under it.
    /// </summary>
    private static bool Under(Node n, string name)
    {
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p.Name == name) return true;
        return false;
    }
}
