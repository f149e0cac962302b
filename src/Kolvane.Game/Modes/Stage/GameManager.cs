using System.Collections;
using System.Numerics;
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

    public bool firstAds = true;

    public Func<Node> chainEffect = BoardEffects.ChainFlash;

    public Label? continueLevelTxt;

    public Sprite? nextImgTxt, levelImgTxt, missionImgTxt, scoreImgTxt, m_levelImgTxt, m_missionImgTxt,
        c_levelImgTxt, c_scriptImgTxt, c_continueImgTxt, pauseImgTxt, r_levelImgTxt;

    protected override string[] RequiredStatus => new[] { "startSpeed", "lineUp", "makeBlock", "increaseSpeed" };

    protected internal override void Start()
    {
        base.Start();
        if (Vars.screenWid == 0) Vars.loadVars();
        foreach (var (sprite, name) in new[]
                 {
                     (nextImgTxt, "next_"), (levelImgTxt, "level4_"), (missionImgTxt, "mission_"), (scoreImgTxt, "score_"),
                     (m_levelImgTxt, "level5_"), (m_missionImgTxt, "mission2_"), (c_levelImgTxt, "level5_"),
                     (c_scriptImgTxt, "lineclear_"), (c_continueImgTxt, "continue_"), (pauseImgTxt, "pause_"), (r_levelImgTxt, "level5_"),
                 })
        {
            sprite?.SetSprite(Localised(name));
        }
        localiseCaptions();
        scaleToScreen();
        setHand();
        preparePanels();
        missionPreviewPanel.Hide();
        nextBlock.setNext();
        makeStage();
        if (Vars.level == 0) Vars.level = DefaultLevel;
        loadLevel(Vars.level);
        if (readyImg != null) readyImg.Enabled = false;
        drawFirstNext();
        showStars();
    }

    public void loadLevel(int stage) => Level.Load(stage);

    /// <summary>The level set-up, started by the loader's message and by replay.</summary>
    public void gameReset()
    {
        if (!levelUsable()) return;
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
            StartCoroutine(readyAnim());
        }
        else if (!AdMobManager.StageInterstitialDue(Vars.level, Vars.playTime))
        {
            AdMobManager.Instance?.bannerShow_1();
            StartCoroutine(readyAnim());
        }
        else
        {
            AdMobManager.Instance?.ShowInterstitialAd();
            Invoke(nameof(goAnim), 0.3f);
            Vars.playTime = 0;
            Game.Prefs.SetInt("playTime", 0);
        }
        Vars.playTime++;
        Game.Prefs.SetInt("playTime", Vars.playTime);
    }

    public void goAnim() => StartCoroutine(readyAnim());

    /// <summary>The start sequence: the mission preview for 2.5 s, then play.</summary>
    public IEnumerator readyAnim()
    {
        gameEnd = false;
        isStart = false;
        isPause = false;
        pausePanel.Hide();
        gameOverPanel.Hide();
        missionPreviewPanel.Show();
        yield return Wait(2.5f);
        missionPreviewPanel.Hide();
        yield return Wait(0.3f);
        if (readyImg != null) readyImg.Enabled = false;
        yield return Wait(0.3f);
        isStart = true;
        AudioManager.Instance?.PlayMusic(AudioManager.Clip("snd_bgm_arcade"), 1f);
        makeMoveBlock();
    }

    /// <summary>The chain effect where a locked cell lost a lock (sent by the cell view).</summary>
    public void makeChainEff(Node obj) => spawnEffect(chainEffect, obj.LocalPosition);

    // ---- continue -----------------------------------------------------------------------

    protected override int ContinueClearLowestRow => 8;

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

    protected override void ShowResult() => showFailResult(Vars.level, showButtons: false);

    protected override string TitleScene => "STAGESELECT";

    protected override void OnReplay() => gameReset();

    protected override bool DevRowKey => true;

    // ---- stage clear --------------------------------------------------------------------

    public override IEnumerator gameClear()
    {
        holdDisable();
        AudioManager.Instance?.StopMusic();
        Vars.saveLevel(Vars.level);
        isContinue = false;
        gameEnd = true;
        isContinueOpen = false;
        var n = bonusStrips();
        sound("snd_clear", 1f);
        yield return Wait(2.05f);
        yield return playStrips(n);
        yield return Wait(1f);
        AdMobManager.Instance?.bannerShow_2();
        gameOverPanel.Show();
        placeResultButtons(showHomeReplay: true);
        if (resultTxt != null) resultTxt.Text = Text(Vars.level);
    }

    /// <summary>The next level; after the last one there is no file and the result panel stays.</summary>
    public override void next()
    {
        continueTime = 0;
        sound("snd_btn", 1f);
        Vars.level++;
        loadLevel(Vars.level);
        AudioManager.Instance?.StopMusic();
    }

    public override void WriteDump(System.Text.Json.Nodes.JsonObject dump)
    {
        base.WriteDump(dump);
        dump["level"] = Vars.level;
    }
}
