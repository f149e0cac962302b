using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kolvane.Game.Data;
using Kolvane.Game.Frontend;
using Kolvane.Game.Frontend.Shop;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;

namespace Kolvane.Game.Engine;

/// <summary>
/// The end-of-game flow the single-player controllers share (Stage, Arcade, Classic): the top-out
/// game over, the continue paid in stars with its clearing sequence, the in-game star shop, the
/// result panel, pause and resume, the back key and the exits. Modes fill in the override points.
/// </summary>
public abstract class SinglePlayerGame : GameControllerCore
{
    public bool isContinue;
    public bool isContinueOpen;
    public bool isShop;

    /// <summary>Game overs since the controller was created or last reset by replay.</summary>
    public int continueTime;

    /// <summary>Stars asked for the current continue: 30, 40, 50 …</summary>
    public int continueCost;

    public Node continuePanel = null!;
    public Node gameOverPanel = null!;
    public Node pausePanel = null!;
    public Label? continueCostTxt;
    public Label? starCountTxt;
    public TouchArea? homeBtn;
    public TouchArea? replayBtn;
    public TouchArea? nextBtn;
    public Label? resultTxt;
    public Sprite? resultImg;

    /// <summary>Makes the star shop panel (named "shop" under "UI Root" when opened).</summary>
    public Func<Node> shopPanel = ShopPanel.Template;

    /// <summary>Scene start shared by the modes: losing the window's focus pauses a running game.</summary>
    protected internal override void Start() => Game.FocusLost += onFocusLost;

    protected internal override void OnDestroy()
    {
        if (App.CurrentOrNull is { } app) app.FocusLost -= onFocusLost;
    }

    private void onFocusLost()
    {
        if (isStart && !gameEnd && !isPause) pauseGame();
    }

    protected static string CountryCode => Localized.Code;

    /// <summary>A localised picture name: base + country code.</summary>
    public static string Localised(string baseName) => Localized.Name(baseName);

    // ---- top-out and game over ---------------------------------------------------------

    protected override void OnTopOut() => gameOver();

    /// <summary>Ends the game and offers a continue for 30 + 10 × earlier game overs stars.</summary>
    public void gameOver()
    {
        if (GameOverIgnoredWhenEnded && gameEnd) return;
        AdMobManager.Instance?.bannerShow_2();
        AudioManager.Instance?.StopMusic();
        gameEnd = true;
        continueCost = 30 + 10 * continueTime;
        continueTime++;
        if (continueCostTxt != null) continueCostTxt.Text = "-" + continueCost.ToString(CultureInfo.InvariantCulture);
        isContinue = true;
        isContinueOpen = true;
        BeforeContinueOffer();
        continuePanel.Show();
        AfterContinueOffer();
    }

    /// <summary>Override point: whether a game over while the game has ended is ignored (Stage and Arcade: yes; Classic: no).</summary>
    protected virtual bool GameOverIgnoredWhenEnded => true;

    /// <summary>Override point: fill the continue panel before it shows (Arcade: the round number).</summary>
    protected virtual void BeforeContinueOffer() { }

    /// <summary>Override point: after the continue panel shows (Arcade: the score achievement).</summary>
    protected virtual void AfterContinueOffer() { }

    // ---- continue ----------------------------------------------------------------------

    /// <summary>Pays for the continue, or opens the shop when the stars are short.</summary>
    public void continueBtnClick()
    {
        if (Vars.starCount < continueCost)
        {
            openShop();
            return;
        }
        Vars.SetStars(Vars.starCount - continueCost);
        showStars();
        AdMobManager.Instance?.bannerShow_1();
        AudioManager.PlaySound("snd_btn", 1f);
        isContinueOpen = false;
        continuePanel.Hide();
        StartCoroutine(removeNine());
    }

    /// <summary>A free continue; nothing in the game calls it.</summary>
    public void continueGame() => StartCoroutine(removeNine());

    /// <summary>The continue clearing: rows from the top down to <see cref="ContinueClearLowestRow"/>, 0.05 s apart, then 1 s.</summary>
    public IEnumerator removeNine()
    {
        moveBlock.LocalPosition = ParkPosition;
        for (var row = h - 1; row >= ContinueClearLowestRow; row--)
        {
            spawnEffect(lineClearEffect, new Vector3(-103, CellPosition(row, 0).Y, 0));
            AudioManager.PlaySound("snd_break", 0.3f);
            yield return Wait(0.05f);
            clearRow(row);
        }
        yield return Wait(1f);
        AfterContinueClear();
    }

    /// <summary>Override point: the lowest row a continue clears (Stage: 8, keeping rows 0–7; others 0).</summary>
    protected virtual int ContinueClearLowestRow => 0;

    /// <summary>Override point: how play resumes after the continue clearing (Stage: in place; Arcade, Classic: their reset).</summary>
    protected abstract void AfterContinueClear();

    /// <summary>Declines the continue: the result panel, the game-over sound, then the mode's best score and report.</summary>
    public void continueCloseBtnClick()
    {
        AudioManager.PlaySound("snd_btn", 1f);
        isContinueOpen = false;
        continuePanel.Hide();
        gameOverPanel.Show();
        ShowResult();
        AudioManager.PlaySound("snd_gameover", 1f);
        OnDeclined();
    }

    /// <summary>Override point: fill the result panel on declining (Stage/Arcade: <see cref="showFailResult"/>; Classic: the score).</summary>
    protected abstract void ShowResult();

    /// <summary>Override point: after declining (Arcade, Classic: store the best score and report it).</summary>
    protected virtual void OnDeclined() { }

    /// <summary>The failure result of Stage and Arcade: home and replay placed, next hidden, the number and the fail title.</summary>
    protected void showFailResult(int number, bool showButtons)
    {
        if (homeBtn != null)
        {
            homeBtn.LocalPosition = new Vector3(-90, -190, 0);
            if (showButtons) homeBtn.Show();
        }
        if (replayBtn != null)
        {
            replayBtn.LocalPosition = new Vector3(90, -190, 0);
            if (showButtons) replayBtn.Show();
        }
        nextBtn?.Hide();
        if (resultTxt != null) resultTxt.Text = number.ToString(CultureInfo.InvariantCulture);
        resultImg?.SetSprite(Localised("text_fail_"));
    }

    /// <summary>Stores a score as the best when it is not below it; true when it was stored.</summary>
    protected static bool raiseBest(ref int best, string key, int value, bool whenEqual)
    {
        if (whenEqual ? value < best : value <= best) return false;
        best = value;
        Game.Prefs.SetInt(key, value);
        return true;
    }

    protected void showStars()
    {
        if (starCountTxt != null) starCountTxt.Text = Vars.starCount.ToString(CultureInfo.InvariantCulture);
    }

    // ---- star shop ---------------------------------------------------------------------

    /// <summary>Opens the star shop over the continue panel.</summary>
    public void openShop()
    {
        AudioManager.PlaySound("snd_btn", 1f);
        isShop = true;
        var panel = shopPanel();
        panel.Name = "shop";
        var uiRoot = Game.ActiveScene?.UiRoot ?? Node;
        uiRoot.Add(panel);
        panel.SendMessage("setTarget", this);
        if (starCountTxt != null) panel.SendMessage("setStarTxt", starCountTxt);
    }

    public void shopCloseBtn()
    {
        AudioManager.PlaySound("snd_btn", 1f);
        isShop = false;
        // Hidden at once so that nothing in the rest of this frame still sees it.
        var shop = Game.FindAny("shop");
        shop?.Hide();
        shop?.Destroy();
    }

    // ---- pause ---------------------------------------------------------------------------

    public void pause()
    {
        if (!isStart) return;
        AudioManager.PlaySound("snd_btn", 1f);
        pauseGame();
    }

    public void pauseGame()
    {
        AdMobManager.Instance?.bannerShow_2();
        AudioManager.Instance?.PauseMusic();
        isPause = true;
        pausePanel.Show();
    }

    public void resume()
    {
        AudioManager.PlaySound("snd_btn", 1f);
        resumeGame();
    }

    public void resumeGame()
    {
        AdMobManager.Instance?.bannerShow_1();
        isPause = false;
        pausePanel.Hide();
        AudioManager.Instance?.UnpauseMusic();
    }

    /// <summary>Escape: close the shop, else decline the continue, else leave after the end, else resume, else pause.</summary>
    protected override void backKey()
    {
        if (isShop) shopCloseBtn();
        else if (isContinueOpen) continueCloseBtnClick();
        else if (gameEnd) home();
        else if (isPause) resumeGame();
        else pauseGame();
    }

    // ---- exits -------------------------------------------------------------------------

    public void home()
    {
        AudioManager.Instance?.StopMusic();
        AudioManager.PlaySound("snd_btn", 1f);
        AdMobManager.Instance?.ShowInterstitialAd();
        Invoke(nameof(goTitle), 0.3f);
    }

    public void goTitle() => Game.LoadScene(TitleScene);

    /// <summary>Override point: where home leads (Stage: "STAGESELECT"; Arcade, Classic: "TITLE").</summary>
    protected virtual string TitleScene => "TITLE";

    public void replay()
    {
        continueTime = 0;
        AdMobManager.Instance?.bannerShow_1();
        AudioManager.PlaySound("snd_btn", 1f);
        AudioManager.Instance?.StopMusic();
        isContinue = false;
        isContinueOpen = false;
        OnReplay();
    }

    /// <summary>Override point: how a replay starts (Stage, Classic: the reset at once; Arcade: interstitial, 0.3 s, new run).</summary>
    protected abstract void OnReplay();

    /// <summary>Override point: the next control (Stage: next level; Arcade: next round). Classic has none.</summary>
    public virtual void next() { }

    /// <summary>Hides the continue and pause panels and centres the pause panel (scene start).</summary>
    protected void preparePanels()
    {
        continuePanel.Hide();
        pausePanel.Hide();
        pausePanel.LocalPosition = Vector3.Zero;
    }

    protected override void WriteFlags(JsonObject flags)
    {
        base.WriteFlags(flags);
        flags["isContinue"] = isContinue;
        flags["isContinueOpen"] = isContinueOpen;
        flags["isShop"] = isShop;
    }

    public override void WriteDump(JsonObject dump)
    {
        base.WriteDump(dump);
        dump["continueTime"] = continueTime;
        dump["continueCost"] = continueCost;
    }
}
