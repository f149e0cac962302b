using System.Numerics;
using Kolvane.Game.Data;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Services;

namespace Kolvane.Game.Battle;

public sealed partial class BattleManager
{
    /// <summary>The player has asked for a rematch.</summary>
    public bool isRequestReplay;

    /// <summary>The opponent has asked for a rematch.</summary>
    public bool isReceiveReplay;

    /// <summary>When set, the back key always leaves the battle. The game never sets it.</summary>
    public bool isFindMatch;

    /// <summary>Where the falling piece waits while the opponent is presented again.</summary>
    public static readonly Vector3 RematchPosition = new(0, 1000, 0);

    // ---- loss and win ---------------------------------------------------------------------

    /// <summary>A loss (top-out, a garbage row pushing a cell out): +1 loss and +1 point, then END to the opponent.</summary>
    public void gameLose()
    {
        if (gameEnd) return;
        showResult("title_lose");
        Vars.multiLose++;
        Vars.multiPoint++;
        Game.Prefs.SetInt("multiLose", Vars.multiLose);
        Game.Prefs.SetInt("multiPoint", Vars.multiPoint);
        connect.setMyScore();
        NativeManager.Instance?.sendMulti(Vars.multiPoint);
        SendData(BattleProtocol.EndText);
    }

    /// <summary>The same as <see cref="gameLose"/>.</summary>
    public void gameOver() => gameLose();

    /// <summary>A win (END received, the opponent gone): +1 win and +5 points; nothing is sent.</summary>
    public void gameWin()
    {
        if (gameEnd) return;
        showResult("title_win");
        Vars.multiWin++;
        Vars.multiPoint += 5;
        Game.Prefs.SetInt("multiWin", Vars.multiWin);
        Game.Prefs.SetInt("multiPoint", Vars.multiPoint);
        connect.setMyScore();
        NativeManager.Instance?.sendMulti(Vars.multiPoint);
    }

    private void showResult(string title)
    {
        holdDisable();
        AudioManager.Instance?.StopMusic();
        gameEnd = true;
        gameOverPanel.Show();
        resultImg.SetSprite(title);
        AudioManager.PlaySound("snd_gameover", 1f);
    }

    // ---- rematch --------------------------------------------------------------------------

    /// <summary>The result panel's rematch control.</summary>
    public void replay()
    {
        AudioManager.PlaySound("snd_btn", 1f);
        AudioManager.Instance?.StopMusic();
        sendReplay();
    }

    /// <summary>Asks for a rematch; when the opponent asked already, it starts 3 s later.</summary>
    public void sendReplay()
    {
        isRequestReplay = true;
        setReplayButton(false);
        SendData("REPLAY$" + connect.MyRecord(forUser: false));
        waitTxt.Show();
        if (isReceiveReplay) Invoke(nameof(replayGame), 3f);
    }

    /// <summary>The opponent asks for a rematch: their record is refreshed; when this player asked already, it starts 2.5 s later.</summary>
    public void receiveReplay(string userData)
    {
        isReceiveReplay = true;
        connect.setGuestScore(userData);
        if (isRequestReplay) Invoke(nameof(replayGame), 2.5f);
        else reTryImg.Show();
    }

    /// <summary>Both boards emptied, the opponent presented again, and the next game 3 s later.</summary>
    public void replayGame()
    {
        // A REPLAY that arrives twice must not start two games.
        if (!isRequestReplay && !isReceiveReplay) return;
        isRequestReplay = false;
        isReceiveReplay = false;
        clearBoard();
        clearMirror();
        AdMobManager.Instance?.bannerShow_1();
        gameOverPanel.Hide();
        moveBlock.LocalPosition = RematchPosition;
        connect.connectGuest();
    }

    // ---- the opponent gone ----------------------------------------------------------------

    /// <summary>The opponent has left this room (no rematch can follow).</summary>
    public bool opponentGone;

    /// <summary>The room reports the opponent gone: no rematch any more, and a win unless the game has ended.</summary>
    public void peersDisconnected()
    {
        opponentGone = true;
        reTryImg.Hide();
        setReplayButton(false);
        if (!gameEnd) gameWin();
    }

    /// <summary>As <see cref="peersDisconnected"/>, but nothing at all after the end.</summary>
    public void peerLeft()
    {
        if (gameEnd) return;
        peersDisconnected();
    }

    // ---- pause and leaving ------------------------------------------------------------------

    public void pause()
    {
        if (!isStart) return;
        AudioManager.PlaySound("snd_btn", 1f);
        pauseGame();
    }

    /// <summary>Holds this player's own game only: the opponent is not told, and attacks still land.</summary>
    public void pauseGame()
    {
        AudioManager.Instance?.PauseMusic();
        isPause = true;
        pausePanel.Show();
    }

    public void resume()
    {
        AudioManager.PlaySound("snd_btn", 1f);
        AdMobManager.Instance?.bannerShow_1();
        resumeGame();
    }

    public void resumeGame()
    {
        isPause = false;
        pausePanel.Hide();
        AudioManager.Instance?.UnpauseMusic();
    }

    /// <summary>Leaves the room and, after an interstitial, the title 0.3 s later.</summary>
    public void home()
    {
        leaveRoom();
        AudioManager.Instance?.StopMusic();
        AudioManager.PlaySound("snd_btn", 1f);
        AdMobManager.Instance?.ShowInterstitialAd();
        Invoke(nameof(goTitle), 0.3f);
    }

    public void goTitle() => Game.LoadScene("TITLE");

    /// <summary>Escape once a game has started: home after the end, resume while paused, else pause.</summary>
    protected override void backKey()
    {
        if (isFindMatch) home();
        else if (gameEnd) home();
        else if (isPause) resumeGame();
        else pauseGame();
    }

    protected internal override void Update(float dt)
    {
        // The core asks the back key only once a game has started; the search flag overrides that.
        if (isFindMatch && !isStart && Game.Input.GetKeyDown(Platform.Key.Escape))
        {
            home();
            return;
        }
        base.Update(dt);
    }
}
