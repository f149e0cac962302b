using System.Globalization;
using Kolvane.Game.Data;
using Kolvane.Game.Engine;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;

namespace Kolvane.Game.Modes.Classic;

/// <summary>
/// The endless mode: an empty board that speeds up every fifth piece, 8 points a lock and
/// 100 n² for n rows, a best score kept on the device and sent to the leaderboard.
/// </summary>
public sealed class ClassicManager : SinglePlayerGame
{
    /// <summary>Classic: no follow-up pass after a clear, a game over counted even after the end, and a side-control gap of 135.</summary>
    public static readonly GameRules ClassicRules = GameRules.Reference with
    {
        SecondPass = false,
        GameOverIgnoredWhenEnded = false,
        TypeZeroGap = 135,
    };

    public ClassicManager() : base(ClassicRules)
    {
        downTime = 1f;
        maxSpeed = 0.08f;
    }

    /// <summary>The first game of the scene is still to start; it goes without an interstitial.</summary>
    public bool firstAds = true;

    public Label? bestScoreTxt;
    public Label? resultScoreTxt;

    /// <summary>The best score under the result, so a new record is plain to see.</summary>
    public Label? resultBestTxt;
    public Sprite? scoreImgTxt2;
    public Sprite? c_rountImgTxt;

    /// <summary>The score on the continue card: what a continue carries on with.</summary>
    public Label? continueScoreTxt;
    public Sprite? c_continueImgTxt;
    public Sprite? pauseImgTxt;

    /// <summary>Scene start: settings, captions, layout, board, first preview, then a new game.</summary>
    protected internal override void Start()
    {
        base.Start();
        prepareScene((nextImgTxt, "next_"), (scoreImgTxt, "score_"), (scoreImgTxt2, "score_"),
            (c_rountImgTxt, "pause_"), (c_continueImgTxt, "continue_"), (pauseImgTxt, "pause_"));
        if (scoreImgTxt2 != null) scoreImgTxt2.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        readyImg?.Hide();
        drawFirstNext();
        gameReset();
        showStars();
    }

    /// <summary>A new game, or the restart after a continue (score and pace kept).</summary>
    public void gameReset()
    {
        // A reset starts over: a start still pending from an earlier reset (a second press of
        // replay within its 0.6 s) must not spawn a second first piece.
        cancelStart();
        resetHold();
        isStart = false;
        moveBlock.LocalPosition = ParkPosition;
        speedUpCount = 6;
        clearBoard();
        timer = downTime;
        if (!isContinue)
        {
            score = 0;
            showScore();
            downTime = 1f;
            showBest();
            if (!firstAds)
            {
                beginStartAfterAdvert();
                return;
            }
            firstAds = false;
        }
        beginStart();
    }

    /// <summary>Every fifth spawn takes 0.02 s off the interval (0.01 s from 0.5 s down), never below 0.08 s.</summary>
    protected override void speedUp()
    {
        speedUpCount--;
        if (speedUpCount != 1) return;
        speedUpCount = 6;
        // Twenty-five steps of 0.02 from 1.0 land a hair above 0.5 in float arithmetic; that
        // interval is 0.5 and already takes the small step.
        downTime -= downTime > 0.5f + SpeedEpsilon ? 0.02f : 0.01f;
        if (downTime < maxSpeed) downTime = maxSpeed;
        timer = downTime;
    }

    private const float SpeedEpsilon = 1e-4f;

    /// <summary>The best score rises after every lock, cleared rows or not.</summary>
    protected override void AfterPassScore(int rows)
    {
        if (score > Vars.classicBestScore)
        {
            raiseBest(ref Vars.classicBestScore, "classicBestScore", score, whenEqual: false);
            showBest();
        }
    }

    protected override void AfterContinueClear() => gameReset();

    protected override void BeforeContinueOffer()
    {
        if (continueScoreTxt != null) continueScoreTxt.Text = score.ToString(CultureInfo.InvariantCulture);
    }

    protected override void ShowResult()
    {
        if (resultScoreTxt != null) resultScoreTxt.Text = score.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDeclined()
    {
        if (raiseBest(ref Vars.classicBestScore, "classicBestScore", score, whenEqual: true)) showBest();
        if (resultBestTxt != null) resultBestTxt.Text = Vars.classicBestScore.ToString(CultureInfo.InvariantCulture);
        NativeManager.Instance?.sendClassic(score);
    }

    protected override void OnReplay() => gameReset();

    private void showBest()
    {
        if (bestScoreTxt != null) bestScoreTxt.Text = Vars.classicBestScore.ToString(CultureInfo.InvariantCulture);
    }
}
