using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kolvane.Game.Data;
using Kolvane.Game.Engine;
using Kolvane.Game.Frontend;
using Kolvane.Game.Frontend.Shop;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;

namespace Kolvane.Game.Modes;

/// <summary>
/// The end-of-game flow the single-player controllers share (Stage, Arcade, Classic): the top-out
/// game over, the continue paid in stars with its clearing sequence, the in-game star shop, the
/// result panel, pause and resume, the back key and the exits, and the start sequence of a game
/// or level. Modes pass their <see cref="GameRules"/> and fill in the override points.
/// </summary>
public abstract class SinglePlayerGame : GameControllerCore, IShopOpener
{
    protected SinglePlayerGame() { }

    protected SinglePlayerGame(GameRules rules) : base(rules) { }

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

    /// <summary>The "ready" caption; the start sequence keeps it hidden.</summary>
    public Sprite? readyImg;

    /// <summary>The "next" and "score" captions of the side column (localised at scene start by the mode).</summary>
    public Sprite? nextImgTxt, scoreImgTxt;

    /// <summary>Makes the star shop panel (named "shop" under "UI Root" when opened).</summary>
    public Func<Node> shopPanel = ShopPanel.Template;

    /// <summary>Scene start shared by the modes: losing the window's focus pauses a running game.</summary>
    protected internal override void Start() => Game.FocusLost += onFocusLost;

    /// <summary>A services screen or a full-window advert covers the board.</summary>
    protected override bool BoardCovered => CoveringOverlay.IsUp;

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

    protected override void OnTopOut() => EndUnlessPaused(gameOver);

    /// <summary>The end of the game (a top-out, a clear) found while the pause card was up; it runs on resume.</summary>
    private Action? heldEnd;

    /// <summary>True while an end of the game waits for the pause card to close.</summary>
    public bool EndHeld => heldEnd != null;

    /// <summary>
    /// Runs an end of the game (the continue offer, a clear and its result card) now, or, while the
    /// pause card is up, when the player resumes: the lock sequence goes on under the pause card,
    /// but two cards never show at once and the music follows the card on top.
    /// </summary>
    protected void EndUnlessPaused(Action end)
    {
        if (isPause) heldEnd = end;
        else end();
    }

    /// <summary>Ends the game and offers a continue for 30 + 10 × earlier game overs stars.</summary>
    public void gameOver()
    {
        if (Rules.GameOverIgnoredWhenEnded && gameEnd) return;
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

    /// <summary>The continue clearing: rows from the top down to <see cref="GameRules.ContinueClearLowestRow"/>, 0.05 s apart, then 1 s.</summary>
    public IEnumerator removeNine()
    {
        moveBlock.LocalPosition = ParkPosition;
        for (var row = h - 1; row >= Rules.ContinueClearLowestRow; row--)
        {
            spawnEffect(lineClearEffect, new Vector3(-103, CellPosition(row, 0).Y, 0));
            AudioManager.PlaySound("snd_break", 0.3f);
            yield return Wait(0.05f);
            clearRow(row);
        }
        yield return Wait(1f);
        AfterContinueClear();
    }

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
        ShopPanel.Create(Game.ActiveScene?.UiRoot ?? Node, this, starCountTxt, shopPanel);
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

    // ---- the start sequence ------------------------------------------------------------

    /// <summary>The start sequence under way (or null); a new set-up replaces it.</summary>
    private Coroutine? starting;

    /// <summary>
    /// The start sequence of every game, round and level: panels and flags back to play, the
    /// mode's preview (<see cref="StartPreview"/>), the ready caption hidden, 0.3 s, then the
    /// music and the first piece.
    /// </summary>
    public IEnumerator readyAnim()
    {
        heldEnd = null;
        isPause = false;
        gameEnd = false;
        pausePanel.Hide();
        gameOverPanel.Hide();
        isStart = false;
        yield return StartPreview();
        readyImg?.Hide();
        yield return Wait(0.3f);
        isStart = true;
        AudioManager.Instance?.PlayMusic(AudioManager.Clip("snd_bgm_arcade"), 1f);
        makeMoveBlock();
    }

    /// <summary>Override point: what the start sequence shows before the ready wait (Stage: the mission preview).</summary>
    protected virtual IEnumerator StartPreview()
    {
        yield break;
    }

    /// <summary>Runs the start sequence now, replacing one still pending or under way.</summary>
    protected void beginStart()
    {
        cancelStart();
        starting = StartCoroutine(readyAnim());
    }

    /// <summary>Shows the interstitial advert, then runs the start sequence 0.3 s later (replacing one pending).</summary>
    protected void beginStartAfterAdvert()
    {
        cancelStart();
        AdMobManager.Instance?.ShowInterstitialAd();
        Invoke(nameof(goAnim), 0.3f);
    }

    /// <summary>The delayed start after an interstitial.</summary>
    public void goAnim() => beginStart();

    /// <summary>
    /// Drops a start that an earlier set-up left pending (a delayed start or a sequence still
    /// running): a second press of replay or next before the first one's start must not bring
    /// a second first piece.
    /// </summary>
    protected void cancelStart()
    {
        CancelInvoke(nameof(goAnim));
        StopCoroutine(starting);
        starting = null;
    }

    /// <summary>True while a set-up's start sequence is pending or running.</summary>
    protected bool StartPending => IsInvoking(nameof(goAnim)) || starting is { IsDone: false };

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
        if (heldEnd is { } end)
        {
            // The music stays held: the end that waited stops it.
            heldEnd = null;
            end();
            return;
        }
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

    public void goTitle() => Game.LoadScene(Rules.TitleScene);

    public void replay()
    {
        heldEnd = null;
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

    /// <summary>
    /// The scene start the modes share: settings read when the store was not loaded yet, the
    /// mode's captions and the scene's set to the country's pictures, the screen scale, the
    /// control layout, the panels, the preview form and the board. The mode then draws its first
    /// preview and sets up its game.
    /// </summary>
    protected void prepareScene(params (Sprite? Sprite, string Base)[] captions)
    {
        if (!Vars.IsLoaded) Vars.loadVars();
        foreach (var (sprite, baseName) in captions) sprite?.SetSprite(Localised(baseName));
        localiseCaptions();
        scaleToScreen();
        setHand();
        preparePanels();
        nextBlock.setNext();
        makeStage();
    }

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
