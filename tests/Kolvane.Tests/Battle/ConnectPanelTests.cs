/*
 * Exercises the battle screen's connect panel from outside: what it shows of both players, the
 * requests it sends and answers, avatar downloads, and the ways into and out of the scene. Tests
 * of room traffic build a BattleKit, swap in a recording room with Record, call findPlayer, then
 * play the far side by hand through OnRoomConnected and Deliver, reading back what was sent. Time
 * moves only when a test runs frames or seconds on the kit, so delays are checked against the game
 * clock. The picture fetcher is the exception: it answers from another thread and is awaited in
 * real time. Vars, DevMode and AdMobManager are reached through static members, so tests set them
 * explicitly or compare against a value read beforehand.
 */
using System.Net;
using Kolvane.Game.Battle;
using Kolvane.Game.Data;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;

namespace Kolvane.Tests.Battle;

public sealed class ConnectPanelTests
{
    /// <summary>
    /// The assertions spell this record out as TEST0001, flag au, 99 wins, 43 losses and 2354
    /// points, so changing it means changing them too.
    /// </summary>
    private const string Sample = Panel_connectPanel.SampleRecord;

    [Fact]
    public void The_start_screen_shows_the_own_name_flag_and_record_in_every_place()
    {
        Vars.ResetForTests();
        using var kit = new BattleKit(name: "ALICE");
        Vars.multiWin = 3;
        Vars.multiLose = 4;
        Vars.multiPoint = 19;
        // The counters were assigned after the kit was built, so Init runs here to write them into
        // the labels.
        kit.A.connect.Init();
        var p = kit.A.connect;
        Assert.True(p.startObj.ActiveSelf);
        Assert.False(p.connectObj.ActiveSelf);
        Assert.False(p.guestInfo.ActiveSelf);
        Assert.Equal(("ALICE", "ALICE"), (p.startMyName.Text, p.connectMyName.Text));
        Assert.Equal(("3", "4", "19"), (p.winCount.Text, p.loseCount.Text, p.pointCount.Text));
        Assert.Equal("W 3  L 4  19 PTS", p.connectMyRecord!.Text);
        foreach (var info in new[] { p.myInfo, p.resultMyInfo })
        {
            Assert.Equal("ALICE", ((Label)info.Find("Name")!).Text);
            // The sprite name is the country code with "-hd" added: en gives en-hd here, and the
            // sample's au gives au-hd.
            Assert.Equal("en-hd", ((Sprite)info.Find("flag")!).SpriteName);
            Assert.Equal("19", ((Label)info.Find("pointCount")!).Text);
        }
        Assert.Equal("en-hd", p.startMyFlag.SpriteName);
    }

    [Fact]
    public void Requests_repeat_every_second_from_one_second_after_connection_until_a_record_arrives()
    {
        using var kit = new BattleKit();
        var rooms = kit.Record();
        kit.A.connect.findPlayer();
        Assert.Equal(1, rooms.Searches);
        rooms.Listener!.OnRoomConnected(false);
        kit.Seconds(2);
        Assert.Empty(rooms.Sent); // a failed connection only logs
        rooms.Listener.OnRoomConnected(true);
        var t0 = kit.App.Time;
        // Requests fall due 1, 2 and 3 s after the connection; the extra 0.05 s lets the third go
        // out without reaching a fourth.
        kit.Seconds(3.05);
        var times = rooms.Sent.Where(s => s.Text == "REQUEST$user").Select(s => s.Time - t0).ToList();
        Assert.Equal(3, times.Count);
        Assert.InRange(times[0], 0.99, 1.02);
        Assert.InRange(times[2] - times[1], 0.99, 1.01);
        rooms.Deliver("USER$" + Sample);
        kit.Seconds(2);
        // Two more seconds would have added two requests, so a total still at 3 shows that the
        // record stopped them.
        Assert.Equal(3, rooms.Sent.Count(s => s.Text == "REQUEST$user"));
    }

    [Fact]
    public void Each_request_gets_one_answer_and_a_side_not_signed_in_never_answers()
    {
        using var kit = new BattleKit(name: "BOB", avatar: "http://x/a");
        var rooms = kit.Record();
        kit.A.connect.findPlayer();
        for (var i = 0; i < 3; i++) rooms.Deliver("REQUEST$user");
        // The ten-character avatar address goes as NULL; the record carries the stored record.
        Assert.Equal(Enumerable.Repeat("USER$BOB^NULL^0^en^0^0^0", 3), rooms.Tagged("USER"));

        // The three answers already sent stay in the recording, so the count must still be 3 after
        // two more requests arrive signed out.
        kit.Services.SignOutExternally();
        kit.Frames(2);
        Assert.False(kit.Nm.isConnected());
        rooms.Deliver("REQUEST$user");
        rooms.Deliver("REQUEST$user");
        Assert.Equal(3, rooms.Tagged("USER").Count());
    }

    [Fact]
    public void Only_the_first_record_is_shown_and_later_ones_do_not_restart_the_start()
    {
        using var kit = new BattleKit();
        var rooms = kit.Record();
        var p = kit.A.connect;
        p.findPlayer();
        rooms.Listener!.OnRoomConnected(true);
        rooms.Deliver("USER$" + Sample);
        var shown = kit.App.Time;
        Assert.Equal("TEST0001", p.connectGuestName.Text);
        Assert.Equal("TEST0001", ((Label)p.guestInfo.Find("Name")!).Text);
        Assert.Equal("au-hd", p.connectGuestFlag.SpriteName);
        Assert.Equal("au-hd", ((Sprite)p.guestInfo.Find("flag")!).SpriteName);
        Assert.Equal(new[] { "99", "43", "2354" }, new[] { "winCount", "loseCount", "pointCount" }.Select(n => ((Label)p.guestInfo.Find(n)!).Text));
        Assert.Equal("W 99  L 43  2354 PTS", p.connectGuestRecord!.Text);
        Assert.Empty(kit.Game.Http.Requested); // "NULL" is never downloaded
        kit.Seconds(1.5);
        // Arrives halfway through the 3 s wait. Were it to restart the wait, the ready image would
        // appear about 4.5 s after the first record, outside the range checked below.
        rooms.Deliver("USER$Other^NULL^0^kr^1^1^1");
        Assert.Equal("TEST0001", p.connectGuestName.Text);
        var started = kit.Until(() => kit.A.readyImg.ActiveSelf, 5);
        Assert.InRange(started - shown, 2.99, 3.02);
        // A record short of fields is ignored whole: the requests it would stop go on.
        using var kit2 = new BattleKit();
        var r2 = kit2.Record();
        kit2.A.connect.findPlayer();
        r2.Listener!.OnRoomConnected(true);
        r2.Deliver("USER$a^b^c");
        // Long enough for the requests due at 1 s and 2 s but not the one at 3 s, hence the count
        // of 2.
        kit2.Seconds(2.5);
        Assert.False(kit2.A.connect.isResponse);
        Assert.Equal(2, r2.Sent.Count(s => s.Text == "REQUEST$user"));
    }

    [Fact]
    public void Developer_keys_present_the_sample_opponent_and_send_two_or_three_rows()
    {
        using var kit = new BattleKit();
        kit.Record();
        DevMode.Enabled = true;
        kit.App.Input.KeyDown(Key.A);
        kit.Frames(1);
        kit.App.Input.KeyUp(Key.A);
        Assert.True(kit.A.connect.isResponse);
        Assert.Equal("TEST0001", kit.A.connect.connectGuestName.Text);
        kit.Until(() => kit.A.readyImg.ActiveSelf, 4);

        using var kit2 = new BattleKit();
        var rooms = kit2.Record();
        DevMode.Enabled = true;
        kit2.App.Input.KeyDown(Key.S);
        kit2.Frames(1);
        kit2.App.Input.KeyUp(Key.S);
        kit2.Seconds(2);
        // Counts the ATTACK echoes, one per raised row, so the rows must really have landed.
        // Either 2 or 3 is accepted because the key may send either number.
        Assert.InRange(rooms.Tagged("ATTACK").Count(), 2, 3);
    }

    [Fact]
    public void Avatars_download_only_long_enough_http_addresses_and_a_failure_keeps_the_neutral_face()
    {
        var http = new TableHttpFetcher();
        var own = "https://pics.example/alice.png";
        var face = new PictureData(2, 2, new byte[16]);
        http.Pictures[own] = face;
        using var kit = new BattleKit(avatar: own, http: http);
        kit.Frames(2);
        var p = kit.A.connect;
        // Same compares references: all four places must hold the very picture the fetcher
        // returned, not merely an equal one.
        Assert.Same(face, p.startMyIcon.Image);
        Assert.Same(face, p.connectMyIcon.Image);
        Assert.Same(face, ((Picture)p.myInfo.Find("Icon")!).Image);
        Assert.Same(face, ((Picture)p.resultMyInfo.Find("Icon")!).Image);

        // Five characters or fewer are not downloaded; other schemes are refused; a failed one leaves nothing.
        p.setGuestInfo("X^abcde^0^jp^0^0^0");
        Assert.DoesNotContain("abcde", http.Requested);
        // A panel that already has its opponent ignores further records. Without clearing this
        // flag the next address would never be looked at, and the check that it was not requested
        // would prove nothing.
        p.isResponse = false;
        p.setGuestInfo("X^file:///etc/passwd^0^jp^0^0^0");
        p.isResponse = false;
        p.setGuestInfo("X^http://nowhere.example/missing.png^0^jp^0^0^0");
        kit.Frames(2);
        Assert.DoesNotContain("file:///etc/passwd", http.Requested);
        Assert.Contains("http://nowhere.example/missing.png", http.Requested);
        Assert.Null(p.connectGuestIcon.Image);
    }

    /// <summary>
    /// Stands in for the network: each request gets status 200 with the given bytes and content
    /// type, whatever its address.
    /// </summary>
    private sealed class Answer(byte[] body, string type) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var r = new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };
            r.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(type);
            return Task.FromResult(r);
        }
    }

    /// <summary>Runs frames until the condition holds, for answers that come from another thread (30 s at most).</summary>
    private static void RealUntil(Kolvane.Tests.Support.TestGame g, Func<bool> condition)
    {
        var end = DateTime.UtcNow.AddSeconds(30);
        // The deadline uses the wall clock because running frames advances game time at once,
        // however long the other thread takes. The short sleep gives that thread room to finish.
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "no answer within 30 s");
            g.Frames(1);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void The_fetcher_refuses_a_picture_over_the_limit_and_decodes_one_within_it_off_the_frame()
    {
        using var g = new Kolvane.Tests.Support.TestGame();
        // 48 bytes are 4 × 4 pixels at three bytes each.
        var png = Png.Encode(new RgbImage(4, 4, new byte[48]));
        PictureData? got = null;
        // Counts callbacks, since a null picture is itself an answer: got alone could not tell
        // "refused" from "not answered yet".
        var done = 0;
        using (var fetcher = new HttpFetcher(new Answer(png, "image/png")))
        {
            fetcher.GetPicture("http://a.example/p.png", 1024, p => { got = p; done++; });
            RealUntil(g, () => done == 1);
        }
        Assert.Equal(4, got!.Width);
        // One byte over the limit, with a valid picture at the front, so the size is what gets it
        // refused.
        var big = new byte[Panel_connectPanel.MaxAvatarBytes + 1];
        png.CopyTo(big, 0);
        using (var fetcher = new HttpFetcher(new Answer(big, "image/png")))
        {
            fetcher.GetPicture("http://a.example/big.png", Panel_connectPanel.MaxAvatarBytes, p => { got = p; done++; });
            RealUntil(g, () => done == 2);
        }
        // The first fetch left a picture in got, so null here must come from the second callback.
        Assert.Null(got);
    }

    [Fact]
    public void Cancel_leaves_the_room_and_goes_home_after_an_interstitial_while_the_panels_home_goes_at_once()
    {
        using var kit = new BattleKit();
        var rooms = kit.Record();
        kit.A.connect.findPlayer();
        var ads = AdMobManager.Instance!;
        // The ad manager is shared, so requests are compared with this starting count instead of
        // zero.
        var before = ads.InterstitialRequests;
        kit.A.connectCancel();
        Assert.Equal(1, rooms.Leaves);
        Assert.False(kit.A.connectCancelBtn.ActiveSelf);
        Assert.Equal(before + 1, ads.InterstitialRequests);
        // Still in the battle after 0.25 s and on the title by 0.35 s: the scene change is
        // delayed, not immediate.
        kit.Seconds(0.25);
        Assert.Equal("MULTI", kit.App.ActiveScene!.Name);
        kit.Seconds(0.1);
        Assert.Equal("TITLE", kit.App.ActiveScene!.Name);

        kit.App.LoadSceneNow("MULTI");
        kit.Frames(1);
        // Loading the scene again brings its own controller, so it is taken from the active scene
        // and given a fresh recorder whose count of leaves starts at zero.
        var c = (BattleManager)kit.App.ActiveScene!.Controller!;
        var r2 = new RecordingRooms();
        c.Rooms = r2;
        c.connect.findPlayer();
        before = ads.InterstitialRequests;
        c.connect.goHome();
        kit.Frames(1);
        Assert.Equal("TITLE", kit.App.ActiveScene!.Name);
        Assert.Equal(1, r2.Leaves);
        Assert.Equal(before, ads.InterstitialRequests);
    }

    [Fact]
    public void The_titles_battle_button_opens_the_battle_for_a_signed_in_player_and_sign_in_otherwise()
    {
        using var kit = new BattleKit(signIn: false, name: null);
        kit.App.LoadSceneNow("TITLE");
        kit.Frames(2);
        // Calls the opening method directly; the second half goes through the title's button,
        // covering the touch path as well.
        kit.Nm.openMulti();
        kit.Frames(2);
        Assert.Equal("TITLE", kit.App.ActiveScene!.Name);
        Assert.Contains(kit.App.AllNodes(), n => n.Name == "signInPanel" && n.ActiveInHierarchy);

        using var kit2 = new BattleKit();
        kit2.App.LoadSceneNow("TITLE");
        kit2.Frames(2);
        var btn = kit2.App.FindTouchArea("multiBtn")!;
        btn.Press();
        btn.Release();
        btn.Click();
        kit2.Seconds(0.2);
        Assert.Equal("MULTI", kit2.App.ActiveScene!.Name);
    }
}
