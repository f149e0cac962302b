using System.Collections;
using System.Numerics;
using Kolvane.Game.Data;
using Kolvane.Game.Engine;
using Kolvane.Game.Frontend;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Frontend.Effects;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;

namespace Kolvane.Game.Battle;

/// <summary>
/// The Battle controller ("MULTI"): the engine's game on the player's own board, a mirror of the
/// opponent's board kept from the opponent's messages, and attacks: a lock that clears n ≥ 2 rows
/// sends n − 1 garbage rows. No score, no level, no continue and no speed-up; gravity is 0.5 s.
///
/// Files: this one (scene start, game start, countdown, lock and attack), Mirror (the opponent's
/// board), End (loss, win, rematch, pause, leaving), Room (matchmaking, the room listener, the
/// messages sent and received), Dump (automation).
/// </summary>
public sealed partial class BattleManager : GameControllerCore
{
    /// <summary>The battle's rule choices: one pass per lock, the rows found at once, UP during a lock, no Z.</summary>
    public static readonly GameRules BattleRules = GameRules.Reference with
    {
        SecondPass = false,
        RowScanBeforeBursts = 0f,
        RowScanAfterRow = 0.2f,
        UpTestsPark = false,
        HoldKey = false,
    };

    public BattleManager() : base(BattleRules)
    {
        downTime = 1f;
    }

    /// <summary>A services screen or a full-window advert covers the board.</summary>
    protected override bool BoardCovered => CoveringOverlay.IsUp;

    /// <summary>The battle's constant gravity interval.</summary>
    public const float BattleDownTime = 0.5f;

    // ---- mirror board ---------------------------------------------------------------------

    /// <summary>The opponent's board as this side knows it: values 0 empty, 1 occupied, with the kinds (no locks).</summary>
    public BoardModel g_board = null!;

    /// <summary>The mirror board's cell values, [row, column].</summary>
    public int[,] g_grid => g_board.Grid;

    /// <summary>The mirror board's cell views, following <see cref="g_board"/>.</summary>
    public Block_BG[,] g_blocks = new Block_BG[0, 0];

    /// <summary>Parent of the mirror board's cells (board space, scaled down by the scene).</summary>
    public Node g_gamePanel = null!;

    // ---- scene references -----------------------------------------------------------------

    public Node connectPanel = null!;
    public Panel_connectPanel connect = null!;
    public Node gameOverPanel = null!;
    public Sprite resultImg = null!;
    public Node pausePanel = null!;
    public Sprite readyImg = null!;
    public TouchArea replayBtn = null!;
    public Node reTryImg = null!;
    public Node waitTxt = null!;
    public TouchArea connectCancelBtn = null!;
    public Sprite? nextImgTxt;
    public Sprite? multiImgTxt;
    public Sprite? pauseImgTxt;

    /// <summary>The attack projectile (flies, then tells its receiver "boomBlock").</summary>
    public Func<Node> boomEffect = AttackProjectile;

    /// <summary>The burst where an attack lands, and the flash under it.</summary>
    public Func<Node> boomEff = BoardEffects.Boom;
    public Func<Node> teffect = BoardEffects.Burst;

    /// <summary>Where the outgoing attack's picture flies (over the mirror board), and where incoming ones start.</summary>
    public static readonly Vector3 OutgoingTarget = new(250, -86, 0);
    public static readonly Vector3 IncomingStart = new(250, -150, 0);

    /// <summary>The bottom centre of the own board, where incoming attacks land.</summary>
    public static readonly Vector3 LandingPoint = new(-103, -257, 0);

    private Coroutine? countdown;

    // ---- scene start ----------------------------------------------------------------------

    protected internal override void Start()
    {
        if (Vars.screenWid == 0) Vars.loadVars();
        setLocale();
        localiseCaptions();
        scaleToScreen();
        setHand();
        pausePanel.LocalPosition = Vector3.Zero;
        pausePanel.Hide();
        gameOverPanel.Hide();
        nextBlock.setNext();
        makeStage();
        (g_board, g_blocks) = buildBoard(g_gamePanel, 4);
        readyImg.Hide();
        drawFirstNext();
        gameInit();
    }

    /// <summary>The localised captions: next, battle and pause.</summary>
    public void setLocale()
    {
        if (nextImgTxt != null) Localized.Apply(nextImgTxt, "next_");
        if (multiImgTxt != null) Localized.Apply(multiImgTxt, "multi_");
        if (pauseImgTxt != null) Localized.Apply(pauseImgTxt, "pause_");
    }

    /// <summary>Hold put away, then the connect panel: the game waits there until it is started.</summary>
    public void gameInit()
    {
        resetHold();
        connectPanel.Show();
        connect.Init();
    }

    /// <summary>Nothing to set up: the rooms are the facade's.</summary>
    public void setRTM() { }

    // ---- game start -----------------------------------------------------------------------

    /// <summary>A new game: controls and rematch signs reset, the own board emptied, then the countdown.</summary>
    public void gameReset()
    {
        resetHold();
        AdMobManager.Instance?.bannerShow_1();
        reTryImg.Hide();
        setReplayButton(true);
        waitTxt.Hide();
        isStart = false;
        moveBlock.LocalPosition = ParkPosition;
        downTime = BattleDownTime;
        timer = 0;
        clearBoard();
        isPause = false;
        gameEnd = false;
        pausePanel.Hide();
        gameOverPanel.Hide();
        // One countdown at a time: a start that comes while one runs begins it again.
        StopCoroutine(countdown);
        countdown = StartCoroutine(readyAnim());
    }

    /// <summary>The countdown: "num_1", "num_2", "num_3" and "go", 0.7 s each; then music and the first piece.</summary>
    public IEnumerator readyAnim()
    {
        isStart = false;
        readyImg.Show();
        foreach (var name in new[] { "num_1", "num_2", "num_3", "go" })
        {
            readyImg.SetSprite(name);
            readyImg.GetBehaviour<Animator>()?.Play("ReadyAnim");
            yield return Wait(0.7f);
        }
        readyImg.Hide();
        isStart = true;
        AudioManager.Instance?.PlayMusic(AudioManager.Clip("snd_bgm_arcade"), 1f);
        makeMoveBlock();
    }

    // ---- engine points --------------------------------------------------------------------

    protected override void speedUp() { }

    protected override void OnTopOut() => gameLose();

    /// <summary>A battle lock scores nothing.</summary>
    protected override void OnLockBegin() { }

    protected override void ScorePass(int rows) { }

    /// <summary>Two or more rows at once: the attack's picture flies to the mirror board and BOOM goes out.</summary>
    protected override void AfterPassScore(int rows)
    {
        if (rows < 2) return;
        var from = comboImg?.LocalPosition ?? new Vector3(-104, 260, 0);
        spawnEffect(boomEffect, from).GetBehaviour<EffectScript1>()?.setTargetPos(OutgoingTarget);
        sendBoom(rows - 1);
    }

    /// <summary>After the spawn that ends a lock: the locked cells go to the opponent.</summary>
    protected override void OnSpawnedAfterLock(IReadOnlyList<LockedCell> cells) =>
        sendParkBlock(BattleProtocol.ParkPayload(cells));

    /// <summary>A garbage row pushed a cell against the top: the player loses at once; the rise goes on.</summary>
    protected override void OnTopRowPushed(int column) => gameLose();

    /// <summary>Every risen row is echoed to the opponent, then the falling piece's top is tested.</summary>
    protected override void OnRowRisen(IReadOnlyList<int> filledColumns)
    {
        sendLineUp(BattleProtocol.AttackPayload(filledColumns));
        checkEnd();
    }

    /// <summary>0 acts as three incoming rows (developer mode only).</summary>
    protected override void ModeKeys(InputState input)
    {
        if (input.GetKeyDown(Key.Zero)) receiveBoom("3");
    }

    // ---- incoming attack --------------------------------------------------------------------

    /// <summary>A BOOM message: that many garbage rows, one projectile each.</summary>
    public void receiveBoom(string str)
    {
        var k = BattleProtocol.ReadBoom(str);
        if (k > 0) StartCoroutine(boom(k));
    }

    /// <summary>k projectiles, 0.3 s apart, each raising one row where it lands.</summary>
    public IEnumerator boom(int num)
    {
        for (var i = 0; i < num; i++)
        {
            var p = spawnEffect(boomEffect, IncomingStart);
            p.GetBehaviour<EffectScript1>()?.setTarget(blocks[0, 5], this);
            AudioManager.PlaySound("snd_effect", 0.4f);
            yield return Wait(0.3f);
        }
    }

    /// <summary>A projectile landed: the burst and one garbage row.</summary>
    public void boomBlock()
    {
        spawnEffect(boomEff, LandingPoint);
        spawnEffect(teffect, LandingPoint);
        AudioManager.PlaySound("snd_effect_boom", 0.4f);
        lineUp();
    }

    // ---- helpers ----------------------------------------------------------------------------

    /// <summary>The attack in flight: a burning orb on the projectile's curve, pulsing as it goes.</summary>
    public static Node AttackProjectile()
    {
        var n = new Node("boomEffect") { Depth = 8 };
        var orb = n.Add(new Sprite("img", "eff_attack", 56, 56));
        n.AddBehaviour(new Animator().Add(new AnimationClip("pulse", 0.5f, (_, t) =>
        {
            var k = 1f + 0.25f * MathF.Sin(t * MathF.PI);
            orb.Width = orb.Height = 56 * k;
        })));
        n.AddBehaviour(new PlayOnStart("pulse"));
        n.AddBehaviour<EffectScript1>();
        return n;
    }

    /// <summary>The rematch control white and clickable, or grey and not.</summary>
    private void setReplayButton(bool on)
    {
        replayBtn.Enabled = on;
        foreach (var c in replayBtn.Children)
        {
            if (c is Sprite s) s.Color = on ? Rgba.White : Rgba.FromHex(0x7A7F8C);
        }
    }
}
