/*
 * Drives the adverts facade through a running TestGame and checks what is drawn, which flags are
 * set and which screens are paid. AdsKit.Start loads an empty scene and calls Init, after which
 * the loads need game time, so tests advance the clock before they expect an advert. Full-window
 * adverts follow one path: a request shows one, its close control appears later, closing it
 * restores the play banner or leads to a reward, and the next load begins. PaidScreen counts how
 * often a screen is enabled and paid. Settings are kept by the test where it switches load
 * failures off midway.
 */
using Kolvane.Game.Services;
using Kolvane.Game.Services.Ads;
using Kolvane.Tests.Support;
using static Kolvane.Tests.Ads.AdsKit;

namespace Kolvane.Tests.Ads;

public class AdMobManagerTests
{
    /// <summary>
    /// Each case lists calls in order, then whether the first and second banner end up drawn. Init
    /// alone leaves the first one up. After bannerShow_2, bannerShow adds the first banner beside
    /// the second, bannerShow_1 swaps to the first, and bannerHide clears both.
    /// </summary>
    [Theory]
    [InlineData("", true, false)]
    [InlineData("bannerShow_2", false, true)]
    [InlineData("bannerShow_2,bannerShow", true, true)]
    [InlineData("bannerShow_2,bannerShow_1", true, false)]
    [InlineData("bannerShow_2,bannerHide", false, false)]
    [InlineData("bannerHide,bannerShow", true, false)]
    public void Banner_operations_leave_the_banners_drawn_as_the_screens_expect(string ops, bool banner, bool banner2)
    {
        using var g = new TestGame();
        var ads = Start(g, new AdsSettings());
        g.Seconds(1);
        // The names are looked up by reflection, so renaming one of these public methods breaks
        // the test at run time and not at compile time. The empty case splits into no operations.
        foreach (var op in ops.Split(',', StringSplitOptions.RemoveEmptyEntries))
            typeof(AdMobManager).GetMethod(op)!.Invoke(ads, null);

        Assert.Equal(banner, Visible(g, "adBanner"));
        Assert.Equal(banner2, Visible(g, "adBanner2"));
        var dump = Dump(ads);
        Assert.Equal(banner ? "shown" : "hidden", (string?)dump["banner"]);
        Assert.Equal(banner2 ? "shown" : "hidden", (string?)dump["banner2"]);
        if (banner) Assert.NotNull(g.App.FindTouchArea("bannerAd"));
        if (banner2) Assert.NotNull(g.App.FindTouchArea("bannerAd2"));
    }

    [Fact]
    public void With_adverts_off_nothing_is_ever_drawn_shown_or_ready()
    {
        using var g = new TestGame();
        var ads = Start(g, new AdsSettings { AdsOff = true });
        g.Seconds(2);
        ads.bannerShow_2();
        ads.bannerShow();
        ads.ShowInterstitialAd();
        g.Seconds(2);
        // Asked twice with two seconds between, because a request may only start a load; the
        // second would have something to show if adverts were on.
        ads.ShowInterstitialAd();
        ads.rewardAdsShow();
        g.Frames(2);

        Assert.False(Visible(g, "adBanner"));
        Assert.False(Visible(g, "adBanner2"));
        Assert.False(Visible(g, "adInterstitial"));
        Assert.False(Visible(g, "adVideo"));
        Assert.False(ads.isRewardAdsReady());
        Assert.Equal(0, ads.InterstitialsShown);
    }

    [Fact]
    public void A_failed_interstitial_load_makes_the_next_request_load_again_and_show_nothing()
    {
        using var g = new TestGame();
        var settings = new AdsSettings { FailLoads = true };
        var ads = Start(g, settings);

        // Before any load has finished a request only restores the play banner.
        // (The banners' loads fail too here, so their slots are checked rather than drawn.)
        ads.bannerHide();
        ads.ShowInterstitialAd();
        Assert.True(ads.banner!.IsShown);

        g.Seconds(1);
        // The flag turns true once a load has finished, even a failed one, so it does not prove
        // that an advert is there; IsLoaded below tells that.
        Assert.True(ads.IsInterstisialsAdReady);
        settings.FailLoads = false;

        // This request finds the flag set but no advert. It hides both banners, draws nothing and
        // starts a new load, which now succeeds because FailLoads was cleared just before.
        ads.ShowInterstitialAd();
        g.Frames(1);
        Assert.False(Visible(g, "adInterstitial"));
        Assert.False(ads.banner.IsShown);
        Assert.False(ads.banner2!.IsShown);

        g.Seconds(1);
        Assert.True(ads.interstitial!.IsLoaded());
        ads.ShowInterstitialAd();
        g.Frames(1);
        Assert.True(Visible(g, "adInterstitial"));
        Assert.False(ads.IsInterstisialsAdReady);
        // The blocker takes the touch at the centre, so the game beneath gets no input while the
        // advert is up.
        Assert.Equal("adBlocker", g.App.HitTest(new(0, 0))?.Name);

        // The close control appears after one second; closing brings the play banner back.
        g.Seconds(0.9);
        Assert.Null(g.App.FindTouchArea("adCloseBtn"));
        // 0.9 and 0.2 seconds put the two checks on either side of the one-second mark.
        g.Seconds(0.2);
        Tap(g, "adCloseBtn");
        g.Frames(1);
        Assert.False(Visible(g, "adInterstitial"));
        Assert.True(ads.banner.IsShown);
        Assert.False(ads.banner2.IsShown);
        Assert.Equal(1, ads.InterstitialsShown);

        // And a new one is on its way.
        g.Seconds(1);
        Assert.True(ads.IsInterstisialsAdReady);
        Assert.True((bool)Dump(ads)["interstitialLoaded"]!);
    }

    /// <summary>
    /// The cases set 5.0 seconds watched, which pays, against 4.8, which does not, and start from
    /// each of the two paying screens, with and without a change of screen.
    /// </summary>
    [Theory]
    [InlineData(5.0, true, "SelectStagePanel")]
    [InlineData(5.0, false, "SelectStagePanel")]
    [InlineData(5.0, true, "shop")]
    [InlineData(4.8, true, "SelectStagePanel")]
    public void A_video_pays_half_a_second_after_closing_only_when_watched_to_the_end_to_the_screen_there_then(
        double watched, bool swapScreens, string payingAtShow)
    {
        using var g = new TestGame();
        var ads = Start(g, new AdsSettings());
        var atShow = AddScreen(g, payingAtShow);
        g.Seconds(1);
        // The screen was added before the first load finished, so that load enabled it once.
        Assert.Equal(1, atShow.Enabled);

        ads.rewardAdsShow();
        Assert.False(ads.isRewardAdsReady());
        g.Seconds(watched);
        Tap(g, "adCloseBtn");
        // 0.4 seconds is still short of the half-second delay; the further 0.2 below passes it.
        g.Seconds(0.4);
        Assert.Equal(0, atShow.Paid);

        // The player leaves for the other paying screen before the reward is due.
        var other = atShow;
        // Destroying the first screen before payment is due shows that the receiver is looked up
        // when the reward is paid, not remembered from when the video was shown.
        if (swapScreens)
        {
            atShow.Node.Destroy();
            other = AddScreen(g, payingAtShow == "shop" ? "SelectStagePanel" : "shop");
        }
        g.Seconds(0.2);

        var pays = watched >= 5 ? 1 : 0;
        Assert.Equal(pays, other.Paid);
        if (swapScreens) Assert.Equal(0, atShow.Paid);
        Assert.Equal(pays, ads.VideosRewarded);

        // The next video loads and re-enables whichever screen is there.
        g.Seconds(1);
        Assert.True(ads.isRewardAdsReady());
        // A screen that stayed was enabled by both loads, hence 2; one added after the first load
        // saw only the second, hence 1.
        Assert.Equal(swapScreens ? 1 : 2, other.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_window_advert_holds_playing_music_and_leaves_stopped_music_stopped(bool playing)
    {
        using var g = new TestGame();
        var ads = Start(g, new AdsSettings());
        var music = Kolvane.Game.Frontend.Audio.AudioManager.Instance!;
        music.PlayMusic(Kolvane.Game.Frontend.Audio.AudioManager.Clip("snd_bgm_arcade"), 1f);
        if (!playing) music.StopMusic();
        g.Seconds(1);

        ads.rewardAdsShow();
        g.Frames(2);
        // Silent in both cases here; the difference shows after closing, where music resumes only
        // if it was playing before.
        Assert.False(music._activeMusic!.isPlaying);
        g.Seconds(5);
        Tap(g, "adCloseBtn");
        g.Frames(2);
        Assert.Equal(playing, music._activeMusic.isPlaying);
    }

    [Fact]
    public void A_failed_first_video_load_is_not_retried()
    {
        using var g = new TestGame();
        var settings = new AdsSettings { FailLoads = true };
        var ads = Start(g, settings);
        var stage = AddScreen(g, "SelectStagePanel");
        g.Seconds(1);
        settings.FailLoads = false;
        // Loads would succeed from here on, so ten quiet seconds followed by a video that is not
        // ready show that nothing tried again.
        g.Seconds(10);

        ads.rewardAdsShow();
        g.Frames(1);
        Assert.False(ads.isRewardAdsReady());
        Assert.False(Visible(g, "adVideo"));
        Assert.Equal(0, stage.Enabled);
    }

    [Fact]
    public void Init_runs_once_and_a_second_call_loads_nothing_more()
    {
        using var g = new TestGame();
        var ads = Start(g, new AdsSettings());
        var stage = AddScreen(g, "SelectStagePanel");
        // Start has already called Init. A second round of loads would enable the screen again and
        // make the count 2.
        ads.Init();
        g.Seconds(1);
        Assert.Equal(1, stage.Enabled);
    }

    /// <summary>
    /// At level 1 the first game is not due and the second is. Level 51 is due with a playTime of 1
    /// but not with 0, so a count of zero does not ask even past stage 50.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1, 2, true)]
    [InlineData(50, 1, false)]
    [InlineData(51, 0, false)]
    [InlineData(51, 1, true)]
    public void Stage_starts_ask_for_an_interstitial_every_second_game_up_to_stage_50_and_every_game_after(int level, int playTime, bool due) =>
        Assert.Equal(due, AdMobManager.StageInterstitialDue(level, playTime));

    [Fact]
    public void Escape_closes_a_full_window_advert_once_its_close_control_is_there()
    {
        using var g = new TestGame();
        var ads = Start(g, new AdsSettings());
        var paying = AddScreen(g, "shop");
        g.Seconds(1);

        ads.ShowInterstitialAd();
        g.Frames(1);
        Kolvane.Tests.Title.MenuKit.KeyTap(g, Kolvane.Game.Platform.Key.Escape);
        Assert.True(Visible(g, "adInterstitial")); // the close control is not there yet
        g.Seconds(1);
        Kolvane.Tests.Title.MenuKit.KeyTap(g, Kolvane.Game.Platform.Key.Escape);
        Assert.False(Visible(g, "adInterstitial"));
        Assert.True(ads.banner!.IsShown);

        ads.rewardAdsShow();
        // Just over the five seconds needed for the reward, so Escape here counts as closing a
        // fully watched video; the 0.6 seconds after it cover the payment delay.
        g.Seconds(5.1);
        Kolvane.Tests.Title.MenuKit.KeyTap(g, Kolvane.Game.Platform.Key.Escape);
        Assert.False(Visible(g, "adVideo"));
        g.Seconds(0.6);
        Assert.Equal(1, paying.Paid);
    }
}
