using System.Numerics;
using Kolvane.Game.Frontend.Effects;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Engine;

/// <summary>
/// The controller core every game controller derives from: the board, the three pieces, spawning,
/// moves, turns with their kicks, gravity, the lock sequence, the controls and the hold slot.
/// A mode changes the game through its <see cref="GameRules"/> record (fixed rule choices, handed
/// to the constructor) and the protected virtual members marked "Override point" (behaviour);
/// it never carries its own copy of an engine operation.
///
/// The scene builder creates the widgets and assigns the scene references below before the
/// first frame; the mode's Start runs the scene start (usually <see cref="makeStage"/>,
/// <see cref="setHand"/>, <see cref="drawFirstNext"/> and its own reset).
///
/// Files: Board (grid, cell views, lookup), Moves (spawn, fit tests, moves, turns, gravity),
/// Lock (lock sequence, collapse, rising row, extra block), Input (layout, held-direction gate,
/// keyboard, box pad, hold), Dump (automation).
///
/// Override points (the reference behaviour is Stage's; what the other modes fill in):
/// <list type="bullet">
/// <item><see cref="OnTopOut"/> (abstract): single-player game over; Battle a loss.</item>
/// <item><see cref="speedUp"/>: the speed-up at each spawn; reference reads upSpeed/increaseSpeed; Classic its own rule; Battle none.</item>
/// <item><see cref="OnLockBegin"/>: start of every pass; reference popup + 8 points; Battle nothing.</item>
/// <item><see cref="OnPassCleared"/>, <see cref="OnCellCleared"/>: Stage's line and block missions.</item>
/// <item><see cref="ScorePass"/>, <see cref="AfterPassScore"/>: row points; score missions, best scores, Battle's attack.</item>
/// <item><see cref="LevelCleared"/>, <see cref="StartLevelClear"/>: Stage and Arcade wins.</item>
/// <item><see cref="OnLockSettled"/>: Stage and Arcade countdowns (rising rows, extra blocks).</item>
/// <item><see cref="AfterLockPass"/>: the whole end of a pass, when a mode's order differs.</item>
/// <item><see cref="OnSpawnedAfterLock"/>: what a lock reports after its spawn (Battle's PARK message).</item>
/// <item><see cref="OnTopRowPushed"/>, <see cref="OnRowRisen"/>: rising rows (Battle loses on a pushed top cell, sends ATTACK, tests the top).</item>
/// <item><see cref="ModeKeys"/>: the mode's development keys (0 and A).</item>
/// <item><see cref="backKey"/>: Escape; <see cref="SinglePlayerGame"/> has the single-player order, Battle its own.</item>
/// </list>
/// <see cref="SinglePlayerGame"/> adds the end-of-game flow and its own points (game-over guard,
/// continue panel filling, rows a continue clears, what follows the clearing, result panel,
/// declining, title scene, replay, next).
/// </summary>
public abstract partial class GameControllerCore : Behaviour
{
    /// <summary>A controller with the reference rules.</summary>
    protected GameControllerCore() : this(GameRules.Reference) { }

    /// <summary>A controller with the mode's rule choices.</summary>
    protected GameControllerCore(GameRules rules) => Rules = rules;

    /// <summary>The mode's rule choices, fixed at construction.</summary>
    public GameRules Rules { get; }

    // ---- board (fixed at construction) -------------------------------------------------

    public int w = BoardSpace.Columns;
    public int h = BoardSpace.Rows;

    /// <summary>X offset added to every column position; always 0.</summary>
    public int startx = 0;

    /// <summary>The board: cell values, kinds and locks (the truth the cell views are drawn from).</summary>
    public BoardModel board = null!;

    /// <summary>The board's cell values, [row, column]: 0 empty, above 0 occupied (<see cref="BoardModel.Grid"/>).</summary>
    public int[,] grid => board.Grid;

    /// <summary>The board's cell views, [row, column], following <see cref="board"/>.</summary>
    public Block_BG[,] blocks = new Block_BG[0, 0];

    // ---- scene references (set by the scene builder) ------------------------------------

    /// <summary>Parent of the cell views; its local space is the board space.</summary>
    public Node gamePanel = null!;

    /// <summary>Makes one board cell view (with lock overlay).</summary>
    public Func<Block_BG> cube = () => new Block_BG("cube", withLock: true);

    public MoveBlock moveBlock = null!;
    public MoveBlock nextBlock = null!;
    public MoveBlock? holdBlock;

    /// <summary>Bound of <see cref="LEFT"/> (on the +x side) and of <see cref="RIGHT"/> (−x side), in board space.</summary>
    public Node wall_l = null!;
    public Node wall_r = null!;

    /// <summary>Parent of the board effects; shares the board space.</summary>
    public Node effectPanel = null!;

    public Func<Node> scoreEffect = BoardEffects.ScorePopup;
    public Func<Node> lineClearEffect = BoardEffects.RowSweep;
    public Func<Node> effect = BoardEffects.Burst;

    /// <summary>The combo picture ("x2" … "x4") with its "COMBO" animation; optional.</summary>
    public Sprite? comboImg;

    public Label? scoreTxt;

    /// <summary>The background and the main panel, scaled to the screen factor at scene start.</summary>
    public Node? bg;
    public Node? Panel;

    // ---- piece and pace state -----------------------------------------------------------

    public int currentNum;
    public float downTime = 1f;
    public float timer;

    private const float GravityEpsilon = 1e-5f;
    public float maxSpeed = 0.06f;
    public int speedUpCount;

    /// <summary>Level values of the reference speed-up: hundredths taken off per speed-up, spawns between.</summary>
    public float upSpeed;
    public int increaseSpeed;

    public int score;

    // ---- game-state flags ---------------------------------------------------------------

    public bool isStart;
    public bool isPark;
    public bool gameEnd;
    public bool isPause;

    /// <summary>
    /// A piece is on the board and under the player's control: the game has started, no lock is
    /// under way and the game has not ended. The piece operations that need a piece ask this.
    /// </summary>
    public bool PieceInPlay => isStart && !isPark && !gameEnd;

    /// <summary>Where a piece waits while it is not on the board (no cell lies there).</summary>
    public static readonly Vector3 ParkPosition = new(0, 1500, 0);

    /// <summary>Board-space centre of cell (row, column).</summary>
    public Vector3 CellPosition(int row, int column) => Block_BG.CellCentre(row, column, startx);

    /// <summary>The spawn point: column 5, row h − 2.</summary>
    public Vector3 SpawnPosition => CellPosition(h - 2, BoardSpace.SpawnColumn);

    protected static App Game => App.Current;

    /// <summary>
    /// Override point: a full-window screen of another part of the game covers the board (the
    /// single-player and battle controllers ask the services and adverts); the core knows none.
    /// </summary>
    protected virtual bool BoardCovered => false;

    /// <summary>Frame time as the engine's repeat and gravity count it.</summary>
    protected static float FrameTime => App.Current.DeltaTime;

    // ---- frame step ---------------------------------------------------------------------

    /// <summary>
    /// Keys first, then the back key, then (only while a piece is in play) the held-direction
    /// repeat, gravity and the box pad.
    /// </summary>
    protected internal override void Update(float dt)
    {
        // A full-window screen of another part of the game (an advert, a game-services screen)
        // owns keys and pointer while it is up, and play holds under it as it would on a phone
        // while another screen covers the game.
        if (BoardCovered) return;
        var input = Game.Input;
        ReadKeys(input);
        if (input.GetKeyDown(Key.Escape))
        {
            if (!isStart)
            {
                backKeyBeforeStart();
                return;
            }
            backKey();
        }

        if (!PieceInPlay || isPause) return;
        if (pressNum == 3) DOWN();
        else if (pressNum == 2) RIGHT();
        else if (pressNum == 1) LEFT();

        if (timer > 0)
        {
            // A countdown within rounding of zero has run out: 1 s at 1/120 s frames is 120
            // frames, though 120 subtractions of 1/120f leave a hair above 0 (as the repeat gate).
            timer -= dt;
            if (timer <= GravityEpsilon) downMoveBlock();
        }

        if (btnDown || vec > 0) btnCheck();
    }

    /// <summary>Override point: the Escape key once a game is running (pause, close panels, leave).</summary>
    protected virtual void backKey() { }

    /// <summary>Override point: the Escape key before play starts (a level still loading, or one that failed to load).</summary>
    protected virtual void backKeyBeforeStart() { }

    /// <summary>Captions the scene adds beyond the mode's own fields: (sprite, base name), localised at scene start.</summary>
    public readonly List<(Sprite Sprite, string Base)> localisedCaptions = new();

    /// <summary>Sets every registered caption to base + country code at its natural size.</summary>
    protected void localiseCaptions()
    {
        foreach (var (sprite, baseName) in localisedCaptions) Kolvane.Game.Frontend.Localized.Apply(sprite, baseName);
    }

    /// <summary>Scales the background by the screen factor in x and the main panel in x and y.</summary>
    protected void scaleToScreen()
    {
        var f = Kolvane.Game.Data.Vars.screenWid;
        if (bg != null) bg.LocalScale = new Vector3(f, 1, 1);
        if (Panel != null) Panel.LocalScale = new Vector3(f, f, 1);
    }

    /// <summary>Writes the score label.</summary>
    protected void showScore()
    {
        if (scoreTxt != null) scoreTxt.Text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Puts an effect made by <paramref name="template"/> under the effect panel at a board position.</summary>
    protected Node spawnEffect(Func<Node> template, Vector3 position)
    {
        var n = template();
        n.LocalPosition = position;
        effectPanel.Add(n);
        return n;
    }
}
