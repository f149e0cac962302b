using System.Collections;
using Kolvane.Game.Data;
using Kolvane.Game.Engine;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Frontend.Effects;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;

namespace Kolvane.Game.Modes.Stage;

/// <summary>
/// Stage mode: one numbered level at a time, set up from its level file, won when both missions
/// are done. Adds to the engine the level set-up, the mission preview, rising rows and extra
/// blocks, the chain effect, the continue that keeps rows 0–7, and the stage clear.
/// </summary>
public sealed class GameManager : MissionGame
{
    /// <summary>The level played when the scene is entered without a choice.</summary>
    public const int DefaultLevel = 170;

    /// <summary>Stage plays the reference rules, with the rising-row development key, a continue that keeps rows 0–7, and home to the stage select.</summary>
    public static readonly GameRules StageRules = GameRules.Reference with
    {
        DevRowKey = true,
        ContinueClearLowestRow = 8,
        TitleScene = "STAGESELECT",
    };

    public GameManager() : base(StageRules) { }

    public bool firstAds = true;

    public Func<Node> chainEffect = BoardEffects.ChainFlash;

    public Label? continueLevelTxt;

    /// <summary>The result card's score (a level keeps no best of its own).</summary>
    public ResultBand? resultBand;

    public Sprite? levelImgTxt, missionImgTxt, m_levelImgTxt, m_missionImgTxt,
        c_levelImgTxt, c_scriptImgTxt, c_continueImgTxt, pauseImgTxt, r_levelImgTxt;

    protected override string[] RequiredStatus => new[] { "startSpeed", "lineUp", "makeBlock", "increaseSpeed" };

    protected internal override void Start()
    {
        base.Start();
        prepareScene((nextImgTxt, "next_"), (levelImgTxt, "level4_"), (missionImgTxt, "mission_"), (scoreImgTxt, "score_"),
            (m_levelImgTxt, "level5_"), (m_missionImgTxt, "mission2_"), (c_levelImgTxt, "level5_"),
            (c_scriptImgTxt, "lineclear_"), (c_continueImgTxt, "continue_"), (pauseImgTxt, "pause_"), (r_levelImgTxt, "level5_"));
        missionPreviewPanel.Hide();
        if (Vars.level == 0) Vars.level = DefaultLevel;
        loadLevel(Vars.level);
        if (readyImg != null) readyImg.Enabled = false;
        drawFirstNext();
        showStars();
    }

    public void loadLevel(int stage) => Level.Load(stage);

    protected override void reloadLevel() => loadLevel(Vars.level);

    /// <summary>The level set-up, started by the loader's message and by replay.</summary>
    public override void gameReset()
    {
        if (!levelUsable()) return;
        cancelStart();
        setUpLevel = Vars.level;
        resetHold();
        hideStrips();
        isStart = false;
        moveBlock.LocalPosition = ParkPosition;
        mManager.setMission();

        downTime = MathF.Max(levelStartInterval(), maxSpeed);
        maxSpeed = levelMaxSpeed();
        readSpeedUp();
        var lineUpValue = Level.StatusInt("lineUp");
        var makeBlockValue = Level.StatusInt("makeBlock");
        var increase = Level.StatusInt("increaseSpeed");
        lineUpTime = lineUpValue > 0 ? lineUpValue + 1 : 0;
        createCount = makeBlockValue > 0 ? makeBlockValue + 1 : 0;
        speedUpCount = increase > 0 ? increase + 1 : 0;

        applyStartingBoard();

        if (stageTxt != null) stageTxt.Text = Text(Vars.level);
        score = 0;
        showScore();
        if (continueLevelTxt != null) continueLevelTxt.Text = Text(Vars.level);
        timer = downTime;

        if (firstAds)
        {
            firstAds = false;
            beginStart();
        }
        else if (!AdMobManager.StageInterstitialDue(Vars.level, Vars.playTime))
        {
            AdMobManager.Instance?.bannerShow_1();
            beginStart();
        }
        else
        {
            beginStartAfterAdvert();
            Vars.playTime = 0;
            Game.Prefs.SetInt("playTime", 0);
        }
        Vars.playTime++;
        Game.Prefs.SetInt("playTime", Vars.playTime);
    }

    /// <summary>The level the last set-up was for (0 before the first).</summary>
    private int setUpLevel;

    /// <summary>The start sequence shows the mission preview for 2.5 s, then waits 0.3 s.</summary>
    protected override IEnumerator StartPreview()
    {
        missionPreviewPanel.Show();
        yield return Wait(2.5f);
        missionPreviewPanel.Hide();
        yield return Wait(0.3f);
        if (readyImg != null) readyImg.Enabled = false;
    }

    /// <summary>The chain effect where a locked cell lost a lock.</summary>
    public void makeChainEff(Node obj) => spawnEffect(chainEffect, obj.LocalPosition);

    protected override void OnCellUnlocked(Block_BG cell) => makeChainEff(cell);

    // ---- continue -----------------------------------------------------------------------

    /// <summary>Play resumes in place at the level's start pace; score, missions and countdowns carry on.</summary>
    protected override void AfterContinueClear()
    {
        isStart = true;
        AudioManager.Instance?.PlayMusic(AudioManager.Clip("snd_bgm_arcade"), 1f);
        downTime = MathF.Max(levelStartInterval(), maxSpeed);
        makeMoveBlock();
        isPause = false;
        gameEnd = false;
        pausePanel.Hide();
        gameOverPanel.Hide();
    }

    protected override void ShowResult()
    {
        showFailResult(Vars.level, showButtons: false);
        resultBand?.Show(score);
    }

    protected override void OnReplay() => gameReset();

    // ---- stage clear --------------------------------------------------------------------

    /// <summary>The cleared level is saved and the continue offer closes.</summary>
    protected override void OnClearBegins()
    {
        Vars.saveLevel(Vars.level);
        isContinue = false;
        isContinueOpen = false;
    }

    /// <summary>The result panel with home, replay and next.</summary>
    protected override void AfterClear()
    {
        AdMobManager.Instance?.bannerShow_2();
        gameOverPanel.Show();
        placeResultButtons(showHomeReplay: true);
        if (resultTxt != null) resultTxt.Text = Text(Vars.level);
        resultBand?.Show(score);
    }

    /// <summary>
    /// The next level. After the last one there is no file: nothing is set up, the result panel
    /// stays, and the level number stays on the level that was played, so that replay, the
    /// stage select and a later clear never take a level that does not exist for the current one.
    /// A press while the next level's start is already pending is ignored (a double press would
    /// skip a level).
    /// </summary>
    public override void next()
    {
        if (StartPending) return;
        continueTime = 0;
        sound("snd_btn", 1f);
        var played = Vars.level;
        Vars.level++;
        loadLevel(Vars.level);
        // A local file is read and set up at once; a test-mode download may still arrive.
        if (!Vars.isTest && setUpLevel != Vars.level) Vars.level = played;
        AudioManager.Instance?.StopMusic();
    }

    public override void WriteDump(System.Text.Json.Nodes.JsonObject dump)
    {
        base.WriteDump(dump);
        dump["level"] = Vars.level;
    }
}
