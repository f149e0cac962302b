using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kolvane.Game.Data;
using Kolvane.Game.Engine;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Modes;

/// <summary>
/// What Stage and Arcade share on top of the single-player flow: a level file's pace, hazards and
/// starting board, the two missions counted from the lock sequence, the rising-row and
/// extra-block countdowns, and the bonus strips of a clear.
/// </summary>
public abstract class MissionGame : SinglePlayerGame, ILevelWaiter
{
    protected MissionGame(GameRules rules) : base(rules) { }

    public int lineUpTime;
    public int createCount;

    public missionManager mManager = null!;
    public Node missionPreviewPanel = null!;

    /// <summary>One bonus strip per board row, each with the animations "end_1" … "end_5".</summary>
    public Node[] clearImgArr = Array.Empty<Node>();

    public Label? stageTxt;

    /// <summary>The set-up of the level the loader has read (also a paid continue's restart in Arcade).</summary>
    public abstract void gameReset();

    protected static Levels Level => Levels.Instance!;

    /// <summary>The level's required status keys; a file without them cannot be set up.</summary>
    protected virtual string[] RequiredStatus => new[] { "startSpeed", "lineUp", "makeBlock" };

    /// <summary>False (with a log line and the level error card) when the loaded level lacks a key the set-up needs.</summary>
    protected bool levelUsable()
    {
        foreach (var key in RequiredStatus)
        {
            if (!Level.HasStatus(key) || !float.TryParse(Level.StatusText(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            {
                levelFailed($"level set-up stopped: the status has no usable \"{key}\"");
                return false;
            }
        }
        levelError = false;
        levelErrorPanel?.Hide();
        return true;
    }

    // ---- a level that cannot be loaded ----------------------------------------------------

    /// <summary>The card that says the level could not be loaded, with home and retry (built by the scene).</summary>
    public Node? levelErrorPanel;

    /// <summary>True while the level error card is up.</summary>
    public bool levelError;

    /// <summary>
    /// The loader's message for a level it could not load (and the set-up's, for a file without a
    /// required key): the card with home and retry. A failure while the result card is up (next
    /// after the last level) leaves that card, which already has home, as it is.
    /// </summary>
    public void levelFailed(string reason)
    {
        Log.Error(reason);
        if (gameEnd) return;
        cancelStart();
        isStart = false;
        levelError = true;
        levelErrorPanel?.Show();
    }

    /// <summary>Retry on the level error card: the same level is asked for again.</summary>
    public void retryLevel()
    {
        AudioManager.PlaySound("snd_btn", 1f);
        levelError = false;
        levelErrorPanel?.Hide();
        reloadLevel();
    }

    /// <summary>Override point: loads the level or round that is to be played again.</summary>
    protected abstract void reloadLevel();

    /// <summary>Escape while no level is set up (loading, or failed) leaves for the mode's home.</summary>
    protected override void backKeyBeforeStart()
    {
        if (levelError || Level.Loading) home();
    }

    /// <summary>The level's start interval: 1 − "startSpeed" / 100 seconds.</summary>
    protected float levelStartInterval() => 1 - Level.StatusFloat("startSpeed") * 0.01f;

    /// <summary>The shortest interval of the level: 1 − "maxSpeed" / 100, never below 0.06; absent or 0 means 0.06.</summary>
    protected static float levelMaxSpeed()
    {
        var v = Level.StatusFloatOr("maxSpeed", 0);
        return v != 0 ? MathF.Max(0.06f, 1 - v * 0.01f) : 0.06f;
    }

    /// <summary>Reads the speed-up values of the level into the core's fields.</summary>
    protected void readSpeedUp()
    {
        upSpeed = Level.StatusFloatOr("upSpeed", 0);
        increaseSpeed = (int)Level.StatusFloatOr("increaseSpeed", 0);
    }

    /// <summary>The starting board: locks cleared, then each cell drawn from its code.</summary>
    protected void applyStartingBoard() => setBoard(Level.cubes);

    protected void hideStrips()
    {
        foreach (var s in clearImgArr) s.Hide();
    }

    // ---- missions from the lock sequence --------------------------------------------------

    protected override void OnPassCleared(int rows) => mManager.checkLine(rows);

    protected override void OnCellCleared(int kind) => mManager.checkBlock(kind);

    protected override void AfterPassScore(int rows)
    {
        if (rows > 0) mManager.checkScore(score);
    }

    protected override bool LevelCleared() => mManager.AllClear;

    protected override void StartLevelClear() => EndUnlessPaused(() => StartCoroutine(gameClear()));

    /// <summary>The countdowns after a lock that neither won nor cleared: rising row, then extra block.</summary>
    protected override void OnLockSettled()
    {
        if (lineUpTime > 0)
        {
            var was = lineUpTime;
            lineUpTime--;
            if (was == 2)
            {
                lineUp();
                lineUpTime = (int)Level.StatusFloatOr("lineUp", 0) + 1;
            }
        }
        if (createCount > 1)
        {
            var was = createCount;
            createCount--;
            if (was == 2)
            {
                createCount = (int)Level.StatusFloatOr("makeBlock", 0) + 1;
                makeBlock();
            }
        }
    }

    // ---- the clear ----------------------------------------------------------------------

    /// <summary>
    /// The clear of a level or round: hold off, music stopped, the game ended, the piece off the board, the clear sound,
    /// 2.05 s, the bonus strips, 1 s, then the mode's result (<see cref="AfterClear"/>).
    /// </summary>
    public IEnumerator gameClear()
    {
        holdDisable();
        AudioManager.Instance?.StopMusic();
        OnClearBegins();
        gameEnd = true;
        // The piece in play leaves the board, so it does not show through the bonus strips.
        moveBlock.LocalPosition = ParkPosition;
        var n = bonusStrips();
        sound("snd_clear", 1f);
        yield return Wait(2.05f);
        yield return playStrips(n);
        yield return Wait(1f);
        AfterClear();
    }

    /// <summary>Override point: the start of a clear, before the game ends (Stage: the level saved, the continue offer closed).</summary>
    protected virtual void OnClearBegins() { }

    /// <summary>Override point: the end of a clear, after the bonus strips (the result panel, or Arcade's next round).</summary>
    protected abstract void AfterClear();

    /// <summary>
    /// The number of bonus strips: rows from the lowest empty row to the top. A board without an
    /// empty row gives none, so the sequence still reaches its panel.
    /// </summary>
    public int bonusStrips()
    {
        for (var r = 0; r < h; r++)
            if (isEmptyRow(r)) return h - r;
        return 0;
    }

    /// <summary>Shows the strips one by one (last four with their closing animations), adding 10 × (i + 1) each.</summary>
    protected IEnumerator playStrips(int n)
    {
        n = Math.Min(n, clearImgArr.Length);
        for (var i = 0; i < n; i++)
        {
            var strip = clearImgArr[i];
            strip.Show();
            var anim = i == n - 1 ? "end_5" : i == n - 2 ? "end_4" : i == n - 3 ? "end_3" : i == n - 4 ? "end_2" : "end_1";
            strip.GetBehaviour<Animator>()?.Play(anim);
            score += 10 * (i + 1);
            showScore();
            OnBonusStrip();
            yield return Wait(0.04f);
        }
    }

    /// <summary>After each bonus strip's points (Arcade keeps its best score up to date).</summary>
    protected virtual void OnBonusStrip() { }

    /// <summary>The development keys the rules allow: 0 raises one row (Stage), A clears the round (Arcade).</summary>
    protected override void ModeKeys(InputState input)
    {
        if (Rules.DevRowKey && input.GetKeyDown(Key.Zero)) lineUp();
        if (Rules.DevClearKey && input.GetKeyDown(Key.A)) StartCoroutine(gameClear());
    }

    /// <summary>The result panel's three buttons for a won level or round.</summary>
    protected void placeResultButtons(bool showHomeReplay)
    {
        if (homeBtn != null)
        {
            homeBtn.LocalPosition = new Vector3(-150, -190, 0);
            homeBtn.SetActive(showHomeReplay);
        }
        if (replayBtn != null)
        {
            replayBtn.LocalPosition = new Vector3(showHomeReplay ? 0 : 150, -190, 0);
            replayBtn.SetActive(showHomeReplay);
        }
        if (nextBtn != null)
        {
            nextBtn.LocalPosition = new Vector3(showHomeReplay ? 150 : 0, -190, 0);
            nextBtn.Show();
        }
        resultImg?.SetSprite(Localised("text_clear_"));
    }

    protected static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    public override void WriteDump(JsonObject dump)
    {
        base.WriteDump(dump);
        mManager.WriteDump(dump);
        dump["lineUpTime"] = lineUpTime;
        dump["createCount"] = createCount;
        dump["speedUpCount"] = speedUpCount;
        dump["maxSpeed"] = Math.Round(maxSpeed, 4);
    }

    /// <summary>Plays a sound (kept here so the modes read alike).</summary>
    protected static void sound(string name, float volume) => AudioManager.PlaySound(name, volume);
}
