/*
 * Checks Classic's rules and screen against the live controller. The first class drives
 * ClassicManager directly: makeMoveBlock stands for a spawn and downMoveBlock for a drop, so pace
 * and scoring can be tested without playing, while game time is advanced only where a delay
 * matters. Its Classic helper loads the scene and normally waits for the start, by which time the
 * first spawn has been counted. The second class loads the scene and measures positions: controls,
 * walls, board and the next and hold slots.
 */
using Kolvane.Game.Data;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Modes.Classic;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;
using Kolvane.Tests.Engine;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Classic;

public class ClassicTests
{
    /// <summary>
    /// Runs one frame after loading so that the scene has a controller, then waits for isStart.
    /// Pass false to look at the game before its start sequence ends; otherwise the first piece has
    /// already spawned, and loops that count spawns begin at 2.
    /// </summary>
    private static ClassicManager Classic(TestGame g, bool started = true)
    {
        g.App.LoadSceneNow("CLASSIC");
        g.Frames(1);
        var c = (ClassicManager)g.App.ActiveScene!.Controller!;
        if (started) Fixture.Until(g, () => c.isStart);
        return c;
    }

    [Fact]
    public void The_first_game_starts_without_an_interstitial_and_every_replay_shows_one()
    {
        using var g = new TestGame();
        var c = Classic(g, started: false);
        Assert.False(c.isStart);
        g.Seconds(0.3);
        Assert.True(c.isStart);
        Assert.Equal(0, AdMobManager.Instance!.InterstitialRequests);
        Assert.Equal("snd_bgm_arcade", AudioManager.Instance!.bgmName);
        Assert.Equal(4, c.PieceCells().Count);
        // n is both the number of the replay and the total of interstitials requested so far.
        foreach (var n in new[] { 1, 2 })
        {
            c.replay();
            Assert.Equal(n, AdMobManager.Instance.InterstitialRequests);
            Assert.False(c.isStart);
            // 0.3 s after the interstitial the start sequence begins, and it waits 0.3 s itself.
            g.Seconds(0.6 - 1.0 / 120);
            // 0.3 s and 0.3 s make 0.6 s; the wait stops 1/120 s short of that, so the game must
            // not have started yet. The next line then allows it 0.1 s.
            Assert.False(c.isStart);
            Fixture.Until(g, () => c.isStart, 0.1);
            Assert.Equal(0, c.score);
        }
    }

    [Fact]
    public void The_fifth_spawn_speeds_up_from_1_s_to_0_98_s_and_the_interval_never_goes_below_0_08_s()
    {
        using var g = new TestGame();
        var c = Classic(g); // the first spawn has happened
        // Spawns 2, 3 and 4, called directly so that no game time passes.
        for (var i = 2; i <= 4; i++) c.makeMoveBlock();
        Assert.Equal(1f, c.downTime);
        c.makeMoveBlock();
        Assert.Equal(0.98f, c.downTime, 5);
        // The countdown to the next drop is set to the new interval, so the faster pace holds from
        // this piece on.
        Assert.Equal(c.downTime, c.timer);
        for (var i = 6; i <= 9; i++) c.makeMoveBlock();
        Assert.Equal(0.98f, c.downTime, 5);
        c.makeMoveBlock();
        Assert.Equal(0.96f, c.downTime, 5);

        c.downTime = 0.52f;
        // At a count of 2 the very next spawn is a speed-up, which saves playing through five
        // spawns for each case.
        c.speedUpCount = 2;
        c.makeMoveBlock();
        Assert.Equal(0.50f, c.downTime, 5);
        c.speedUpCount = 2;
        c.makeMoveBlock();
        Assert.Equal(0.49f, c.downTime, 5); // 0.01 steps from 0.5 s down
        c.downTime = 0.085f;
        c.speedUpCount = 2;
        c.makeMoveBlock();
        // A step of 0.01 from 0.085 would give 0.075, so the floor of 0.08 applies.
        Assert.Equal(0.08f, c.downTime, 5);
    }

    [Fact]
    public void From_a_reset_the_interval_takes_25_steps_of_0_02_s_then_steps_of_0_01_s_to_0_08_s()
    {
        using var g = new TestGame();
        var c = Classic(g); // the first spawn has happened
        var expected = new List<float>();
        // 25 steps lead from 0.98 to 0.50, then 42 steps from 0.49 to 0.08. The extra 0.08 at the
        // end shows that one more speed-up changes nothing.
        for (var k = 1; k <= 25; k++) expected.Add(1f - 0.02f * k);
        for (var k = 1; k <= 42; k++) expected.Add(0.5f - 0.01f * k);
        expected.Add(0.08f);
        var seen = new List<float>();
        // Starts at 2 because the first spawn is done. Speed-ups fall on spawns 5, 10, 15 and so
        // on, so the 68 expected values take 340 spawns.
        for (var spawn = 2; seen.Count < expected.Count; spawn++)
        {
            c.makeMoveBlock();
            if (spawn % 5 == 0) seen.Add(c.downTime);
        }
        // The interval is reached by repeated float subtraction, so small errors add up; the
        // tolerance of 0.0001 is far below the smallest step of 0.01.
        for (var i = 0; i < expected.Count; i++)
            Assert.True(MathF.Abs(expected[i] - seen[i]) < 1e-4f, $"speed-up {i + 1}: {seen[i]} instead of {expected[i]}");
    }

    [Fact]
    public void A_continue_keeps_score_best_and_pace_and_the_next_speed_up_comes_five_spawns_later()
    {
        using var g = new TestGame();
        var c = Classic(g);
        for (var i = 2; i <= 5; i++) c.makeMoveBlock();
        Assert.Equal(0.98f, c.downTime, 5);
        c.score = 1234;
        // Exactly the price of the first continue, so the balance must end at 0.
        Vars.SetStars(30);
        // Occupies cells around the spawn point in the top two rows, so the next spawn ends the
        // game and brings the continue offer.
        c.grid[17, 5] = c.grid[18, 5] = c.grid[18, 4] = c.grid[18, 6] = c.grid[17, 6] = 1;
        c.makeMoveBlock();
        Assert.True(c.isContinueOpen);
        g.App.FindTouchArea("continueBtnClick")!.Click();
        Fixture.Until(g, () => c.isStart && !c.gameEnd, 5);
        Assert.Equal((1234, 0.98f), (c.score, c.downTime));
        // Only rows 0 to 14 have to be empty; the new piece comes in above them.
        Assert.True(Enumerable.Range(0, 19).All(r => r >= 15 || c.isEmptyRow(r)));
        Assert.Equal(0, Vars.starCount);
        // The spawn made by the continue counts as the first of a new five. Three more leave the
        // pace at 0.98, and the one after them brings 0.96.
        for (var i = 2; i <= 4; i++) c.makeMoveBlock();
        Assert.Equal(0.98f, c.downTime, 5);
        c.makeMoveBlock();
        Assert.Equal(0.96f, c.downTime, 5);
    }

    [Fact]
    public void Locks_score_8_and_100_n_squared_in_one_pass_and_raise_the_best_every_time()
    {
        using var g = new TestGame();
        var c = Classic(g);
        // Such a long interval keeps gravity out of the test: the piece moves only when
        // downMoveBlock is called.
        c.downTime = c.timer = 1000;
        // A square resting on the floor in columns 0 and 1, so the next drop locks it at once.
        Fixture.Put(c, 4, 0, 0, 0);
        c.downMoveBlock();
        Fixture.Until(g, () => !c.isPark);
        Assert.Equal(8, c.score);
        Assert.Equal(8, Vars.classicBestScore);
        Assert.Equal(8, g.App.Prefs.GetInt("classicBestScore"));
        Assert.Equal("8", c.bestScoreTxt!.Text);

        // Two rows with only columns 9 and 10 open, which the square then fills, completing both
        // rows in one lock.
        Fixture.Board(c, "#########..", "#########..");
        Fixture.Put(c, 4, 0, 0, 9);
        var t0 = g.App.Time;
        c.downMoveBlock();
        var took = Fixture.Until(g, () => !c.isPark) - t0;
        // No second pass: 0.1 + 2 × (0.1 + 0.1) + 0.2 collapse + 0.2 to the spawn.
        Assert.Equal(0.9, took, 2.0 / 120);
        // The first lock, the second lock, and 100 × 2² for two rows cleared together.
        Assert.Equal(8 + 8 + 400, c.score);
        Assert.Equal("x2", c.comboImg!.SpriteName);
        Assert.Equal(416, g.App.Prefs.GetInt("classicBestScore"));
        Assert.Equal("416", c.scoreTxt!.Text);
    }

    [Fact]
    public void Declining_shows_the_score_keeps_a_higher_best_and_game_over_has_no_guard()
    {
        using var g = new TestGame();
        var c = Classic(g);
        Vars.classicBestScore = 500;
        c.score = 200;
        // Called twice on purpose: each call counts as another top out, so the price goes from 30
        // to 40 without a continue being bought.
        c.gameOver();
        c.gameOver();
        Assert.Equal((2, 40), (c.continueTime, c.continueCost));
        c.continueCloseBtnClick();
        Assert.Equal("200", c.resultScoreTxt!.Text);
        // 200 is below 500, so the stored best stays and the card shows both numbers.
        Assert.Equal(500, Vars.classicBestScore);
        Assert.Equal("500", c.resultBestTxt!.Text);
        Assert.Contains(AudioManager.Instance!.Requested, r => r.Name == "snd_gameover");
    }

    [Fact]
    public void Captions_follow_the_country_code()
    {
        using var g = new TestGame();
        // Has to be set before the scene loads, since the captions are checked without a further
        // refresh.
        NativeManager.CountryOverride = "kr";
        var c = Classic(g, started: false);
        Assert.Equal("next_kr", c.nextImgTxt!.SpriteName);
        Assert.Equal("continue_kr", c.c_continueImgTxt!.SpriteName);
        Assert.Equal("pause_kr", c.c_rountImgTxt!.SpriteName);
        Assert.Equal(2f, c.scoreImgTxt2!.LocalScale.X);
        Assert.Equal("hold_kr", ((Sprite)g.App.FindAny("holdImgTxt")!).SpriteName);
        Assert.False(c.readyImg!.ActiveSelf);
        // Walks the whole tree, so a localized sprite name with no entry in the art catalogue
        // fails here, with the name as the message.
        Assert.All(g.App.AllNodes().OfType<Sprite>(), s => Assert.True(Kolvane.Game.Art.ArtCatalog.Contains(s.SpriteName), s.SpriteName));
    }
}

public class ClassicScreenTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    public void Every_control_can_be_pressed_at_its_centre_and_lies_on_the_canvas(int type, int hand)
    {
        using var g = new TestGame();
        // Both settings are stored before the scene loads, so each of the four combinations is
        // laid out from the start.
        g.App.Prefs.SetInt("controllType", type);
        g.App.Prefs.SetInt("hand", hand);
        g.App.LoadSceneNow("CLASSIC");
        g.Frames(1);
        foreach (var name in new[] { "l_btn", "r_btn", "d_btn", "lotBtn", "holdBtn", "pauseBtn" })
        {
            var area = g.App.FindTouchArea(name)!;
            var p = area.WorldPosition;
            // Compares the name of what is hit, so a control covered by another one fails even if
            // its own area is in place.
            Assert.Equal(name, g.App.HitTest(new System.Numerics.Vector2(p.X, p.Y))?.Name);
            // The canvas is centred on 0,0 and measures 720 by 1280, and the control's edges, not
            // just its centre, have to lie within it.
            Assert.InRange(p.X - area.Width / 2, -360, 360);
            Assert.InRange(p.X + area.Width / 2, -360, 360);
            Assert.InRange(p.Y - area.Height / 2, -640, 640);
        }
    }

    [Fact]
    public void The_walls_sit_just_beyond_the_outer_columns_and_the_board_fits_beside_the_column()
    {
        using var g = new TestGame();
        g.App.LoadSceneNow("CLASSIC");
        g.Frames(1);
        var c = (Kolvane.Game.Engine.GameControllerCore)g.App.ActiveScene!.Controller!;
        // Cells are 42 apart, with column 0 centred at -314 and column 10 at 106. Each wall must
        // lie past its outer column's centre but no more than one cell beyond it, so 148 is 106 +
        // 42 and -356 is -314 - 42. wall_l is the one on the side of the higher columns.
        Assert.InRange(c.wall_l.LocalPosition.X, 106.01f, 148f);
        Assert.InRange(c.wall_r.LocalPosition.X, -356f, -314.01f);
        Assert.Equal(new System.Numerics.Vector3(-314, -257, 0), c.blocks[0, 0].WorldPosition);
        Assert.Equal(new System.Numerics.Vector3(106, 499, 0), c.blocks[18, 10].WorldPosition);
        // 127 is the board's right edge, 106 plus half a cell; the slot's centre must be more than
        // a whole cell beyond that.
        Assert.True(c.nextBlock.WorldPosition.X > 127 + 42);
    }

    [Fact]
    public void Every_piece_in_every_turn_fits_inside_the_next_and_hold_slots()
    {
        using var g = new TestGame();
        g.App.LoadSceneNow("CLASSIC");
        g.Frames(1);
        var c = (ClassicManager)g.App.ActiveScene!.Controller!;
        // Half a cell of 42 at the preview's scale. Child positions are cell centres, so this is
        // added to reach the outer edges.
        const float half = 21 * Kolvane.Game.Scenes.GameScreen.PreviewScale;
        // Inside the slot's rim, with air: not merely within its outer edge.
        const float slotHalf = Kolvane.Game.Scenes.GameScreen.SlotHeight / 2 - Kolvane.Game.Scenes.GameScreen.PreviewMargin;
        foreach (var slot in new[] { c.nextBlock, c.holdBlock! })
        {
            var centre = slot.WorldPosition.Y;
            for (var n = 1; n <= 7; n++)
            {
                for (var r = 0; r < 4; r++)
                {
                    // Redraws the slot with this piece and turn, so the positions must be read
                    // afterwards. Only the vertical extent is measured, over 7 pieces in 4 turns
                    // for each slot.
                    slot.makeMoveBlock(n, r);
                    var ys = slot.Children.Select(cell => cell.WorldPosition.Y).ToList();
                    Assert.True(ys.Max() + half <= centre + slotHalf && ys.Min() - half >= centre - slotHalf,
                        $"{slot.Name}: piece {n} turn {r} spans {ys.Min() - half - centre}..{ys.Max() + half - centre}");
                }
            }
        }
    }
}
