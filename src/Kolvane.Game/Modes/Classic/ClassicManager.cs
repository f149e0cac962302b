using System.Collections;
using System.Globalization;
using Kolvane.Game.Data;
using Kolvane.Game.Engine;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;

namespace Kolvane.Game.Modes.Classic;

/// <summary>
/// The endless mode: an empty board that speeds up every fifth piece, 8 points a lock and
/// 100 n² for n rows, a best score kept on the device and sent to the leaderboard.
/// </summary>
public sealed class ClassicManager : SinglePlayerGame
{
    public ClassicManager()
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
    public Sprite? nextImgTxt;
    public Sprite? scoreImgTxt;
    public Sprite? scoreImgTxt2;
    public Sprite? c_rountImgTxt;
    public Sprite? c_continueImgTxt;
    public Sprite? pauseImgTxt;
    public Sprite? readyImg;

    /// <summary>Scene start: settings, captions, layout, board, first preview, then a new game.</summary>
    protected internal override void Start()
    {
        base.Start();
        if (Vars.screenWid == 0) Vars.loadVars();
        nextImgTxt?.SetSprite(Localised("next_"));
        scoreImgTxt?.SetSprite(Localised("score_"));
        if (scoreImgTxt2 != null)
        {
            scoreImgTxt2.SetSprite(Localised("score_"));
            scoreImgTxt2.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        }
        c_rountImgTxt?.SetSprite(Localised("pause_"));
        c_continueImgTxt?.SetSprite(Localised("continue_"));
        pauseImgTxt?.SetSprite(Localised("pause_"));
        localiseCaptions();
        scaleToScreen();
        setHand();
        preparePanels();
        nextBlock.setNext();
        makeStage();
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
        CancelInvoke(nameof(goAnim));
        StopCoroutine(starting);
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
                AdMobManager.Instance?.ShowInterstitialAd();
                Invoke(nameof(goAnim), 0.3f);
                return;
            }
            firstAds = false;
        }
        goAnim();
    }

    private Coroutine? starting;

    public void goAnim() => starting = StartCoroutine(readyAnim());

    /// <summary>The start sequence: panels away, 0.3 s, then music and the first piece.</summary>
    public IEnumerator readyAnim()
    {
        isPause = false;
        gameEnd = false;
        pausePanel.Hide();
        gameOverPanel.Hide();
        isStart = false;
        readyImg?.Hide();
        yield return Wait(0.3f);
        isStart = true;
        AudioManager.Instance?.PlayMusic(AudioManager.Clip("snd_bgm_arcade"), 1f);
        makeMoveBlock();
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

    protected override float TypeZeroGap => 135;

    protected override bool SecondPass => false;

    /// <summary>The best score rises after every lock, cleared rows or not.</summary>
    protected override void AfterPassScore(int rows)
    {
        if (score > Vars.classicBestScore)
        {
            raiseBest(ref Vars.classicBestScore, "classicBestScore", score, whenEqual: false);
            showBest();
        }
    }

    protected override bool GameOverIgnoredWhenEnded => false;

    protected override void AfterContinueClear() => gameReset();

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
