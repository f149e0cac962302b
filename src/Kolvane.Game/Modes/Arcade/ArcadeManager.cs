using Kolvane.Game.Data;
using Kolvane.Game.Engine;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;

namespace Kolvane.Game.Modes.Arcade;

/// <summary>
/// Arcade: numbered rounds played back to back with one running score. Each round is a level
/// file of its own; every third cleared round stops at a round-clear panel. Late rounds replace
/// the file's start pace with a fast one; countdowns carry across rounds.
/// </summary>
public sealed class ArcadeManager : MissionGame
{
    /// <summary>Score thresholds of the five achievements (indices 0–4); only the highest reached is reported.</summary>
    public static readonly int[] AchievementScores = { 3000, 5000, 10000, 30000, 50000 };

    /// <summary>Arcade: the whole row scan at once with one 0.2 s wait, rising rows that leave locks behind, and the round-clear development key.</summary>
    public static readonly GameRules ArcadeRules = GameRules.Reference with
    {
        RowScanBeforeBursts = 0f,
        RowScanAfterRow = 0.2f,
        RisingRowCarriesLocks = false,
        DevClearKey = true,
    };

    public ArcadeManager() : base(ArcadeRules) { }

    public int roundNum = 1;
    public int clearTime;

    public Label? bestScoreTxt;
    public Label? previewLevelTxt;
    public Label? cuntinueResultTxt;

    /// <summary>The result cards' score, best score and "NEW BEST" badge.</summary>
    public ResultBand? resultBand;

    /// <summary>The best score when this run began: the run set a new best once its score is above it.</summary>
    public int bestAtRunStart;

    public Sprite? bestImgTxt, roundImgTxt, missionImgTxt, r_roundImgTxt, c_rountImgTxt, c_continueImgTxt, pauseImgTxt;

    protected internal override void Start()
    {
        base.Start();
        prepareScene((nextImgTxt, "next_"), (bestImgTxt, "best_"), (roundImgTxt, "round2_"), (missionImgTxt, "mission_"),
            (scoreImgTxt, "score_"), (r_roundImgTxt, "round_"), (c_rountImgTxt, "round_"), (c_continueImgTxt, "continue_"),
            (pauseImgTxt, "pause_"));
        missionPreviewPanel.Hide();
        readyImg?.Hide();
        drawFirstNext();
        gameInit();
        showStars();
    }

    /// <summary>A new run from round 1 (the cleared-round count and continue count are left alone).</summary>
    public void gameInit()
    {
        resetHold();
        roundNum = 1;
        if (stageTxt != null) stageTxt.Text = Text(roundNum);
        score = 0;
        bestAtRunStart = Vars.arcadeBestScore;
        showScore();
        showBest();
        loadLevel(roundNum);
    }

    /// <summary>Rounds 1–30 use their own files; later rounds repeat files 20–29.</summary>
    public static int FileOf(int round) => round <= 30 ? round : round % 10 + 20;

    public void loadLevel(int round) => Level.Load2(FileOf(round));

    protected override void reloadLevel() => loadLevel(roundNum);

    /// <summary>The round set-up, started by the loader's message (and by a paid continue).</summary>
    public override void gameReset()
    {
        if (!levelUsable()) return;
        cancelStart();
        resetHold();
        hideStrips();
        if (stageTxt != null) stageTxt.Text = Text(roundNum);
        isStart = false;
        moveBlock.LocalPosition = ParkPosition;
        mManager.setMission();

        var interval = levelStartInterval();
        if (roundNum > 30) interval = MathF.Max(0.07f, 1 - ((roundNum - 30) * 0.01f + 0.9f));
        downTime = MathF.Max(interval, maxSpeed);
        maxSpeed = levelMaxSpeed();
        readSpeedUp();

        // A zero leaves the countdown as the previous round left it.
        var lineUpValue = Level.StatusInt("lineUp");
        var makeBlockValue = Level.StatusInt("makeBlock");
        if (lineUpValue > 0) lineUpTime = lineUpValue + 1;
        if (makeBlockValue > 0) createCount = makeBlockValue + 1;
        if (Level.HasStatus("increaseSpeed") && increaseSpeed > 0) speedUpCount = increaseSpeed + 1;

        applyStartingBoard();

        if (resultTxt != null) resultTxt.Text = Text(roundNum);
        if (previewLevelTxt != null) previewLevelTxt.Text = Text(roundNum);
        timer = downTime;
        beginStart();
    }

    // ---- Arcade's lock differences --------------------------------------------------------

    /// <summary>Missions, then the best score after every pass (cleared or not).</summary>
    protected override void AfterPassScore(int rows)
    {
        base.AfterPassScore(rows);
        if (raiseBest(ref Vars.arcadeBestScore, "arcadeBestScore", score, whenEqual: false)) showBest();
    }

    // ---- round clear --------------------------------------------------------------------

    /// <summary>Every third cleared round stops at the round-clear panel; the others go on to the next round.</summary>
    protected override void AfterClear()
    {
        clearTime++;
        if (clearTime >= 3)
        {
            gameOverPanel.Show();
            placeResultButtons(showHomeReplay: false);
            if (resultTxt != null) resultTxt.Text = Text(roundNum);
            showResultBand();
            clearTime = 0;
        }
        else
        {
            roundNum++;
            loadLevel(roundNum);
            AudioManager.Instance?.StopMusic();
        }
    }

    protected override void OnBonusStrip()
    {
        if (!raiseBest(ref Vars.arcadeBestScore, "arcadeBestScore", score, whenEqual: false)) return;
        showBest();
        NativeManager.Instance?.sendArcade(score);
    }

    /// <summary>The next round after the advert's 0.3 s; a second press meanwhile is ignored (it would skip a round).</summary>
    public override void next()
    {
        if (IsInvoking(nameof(goNext))) return;
        sound("snd_btn", 1f);
        roundNum++;
        AudioManager.Instance?.StopMusic();
        AdMobManager.Instance?.ShowInterstitialAd();
        Invoke(nameof(goNext), 0.3f);
    }

    public void goNext() => loadLevel(roundNum);

    protected override void OnReplay()
    {
        AdMobManager.Instance?.ShowInterstitialAd();
        Invoke(nameof(goReplay), 0.3f);
    }

    public void goReplay() => gameInit();

    // ---- game over and continue ---------------------------------------------------------

    protected override void BeforeContinueOffer()
    {
        if (cuntinueResultTxt != null) cuntinueResultTxt.Text = Text(roundNum);
    }

    /// <summary>The one achievement a final score earns: the highest threshold reached, or −1.</summary>
    public static int AchievementFor(int finalScore)
    {
        for (var i = AchievementScores.Length - 1; i >= 0; i--)
            if (finalScore >= AchievementScores[i]) return i;
        return -1;
    }

    protected override void AfterContinueOffer()
    {
        var idx = AchievementFor(score);
        if (idx >= 0) NativeManager.Instance?.achivementComplete(idx);
    }

    /// <summary>A paid continue clears every row and restarts the round from its file; the score stays.</summary>
    protected override void AfterContinueClear() => gameReset();

    protected override void ShowResult() => showFailResult(roundNum, showButtons: true);

    protected override void OnDeclined()
    {
        if (raiseBest(ref Vars.arcadeBestScore, "arcadeBestScore", score, whenEqual: true)) showBest();
        showResultBand();
        NativeManager.Instance?.sendArcade(score);
    }

    /// <summary>The result card's band: this run's score, the best, and the badge when the run beat the best it started with.</summary>
    private void showResultBand() =>
        resultBand?.Show(score, Vars.arcadeBestScore, newBest: score > bestAtRunStart);

    private void showBest()
    {
        if (bestScoreTxt != null) bestScoreTxt.Text = Text(Vars.arcadeBestScore);
    }

    public override void WriteDump(System.Text.Json.Nodes.JsonObject dump)
    {
        base.WriteDump(dump);
        dump["roundNum"] = roundNum;
        dump["clearTime"] = clearTime;
        dump["bestScore"] = Vars.arcadeBestScore;
    }
}
