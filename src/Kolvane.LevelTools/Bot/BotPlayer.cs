using Kolvane.Game.Engine;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Modes.Bot;

/// <summary>
/// A player's eyes and hands, in seconds: the pace it keeps, how long it looks at a new piece,
/// how fast it taps, and how often its piece lands a column away from where it meant it to.
/// </summary>
/// <param name="PiecesPerSecond">the pace it keeps while the game lets it (it waits longer on a piece when it is ahead)</param>
/// <param name="ReactionSeconds">the shortest look at a new piece before the first tap</param>
/// <param name="ReactionJitter">up to this much more, at random, on each piece</param>
/// <param name="TapSeconds">between two turns or side steps</param>
/// <param name="DropTapSeconds">between two down steps</param>
/// <param name="MisdropChance">the chance that a piece is steered one column off its plan</param>
public sealed record BotHands(double PiecesPerSecond, double ReactionSeconds, double ReactionJitter, double TapSeconds,
    double DropTapSeconds, double MisdropChance)
{
    /// <summary>The longest a player waits on one piece to keep its pace.</summary>
    public const double LongestLook = 1.5;
}

/// <summary>
/// Plays a game controller the way a player does: each new piece gets a placement from
/// <see cref="PlacementBot"/>, and the piece is steered there by the controller's own
/// operations (turns, side steps and down steps, each a tap) while gravity keeps running.
/// Nothing is ever put in place directly. Without <see cref="Hands"/> it taps every
/// <see cref="ActEvery"/> frames; with them it keeps their pace in seconds.
/// </summary>
public sealed class BotPlayer : Behaviour
{
    public GameControllerCore Target = null!;
    public PlacementBot Bot = new();

    /// <summary>Frames between two taps (1 = every frame).</summary>
    public int ActEvery = 1;

    /// <summary>Frames the bot looks at a new piece before its first tap (0 = it starts at once).</summary>
    public int ThinkFrames;

    /// <summary>A player's timing and slips, in place of <see cref="ActEvery"/> and <see cref="ThinkFrames"/>.</summary>
    public BotHands? Hands;

    /// <summary>The source of the hands' hesitation and slips.</summary>
    public Random HandsRandom = new(1);

    /// <summary>Pieces the bot has started steering.</summary>
    public int Pieces { get; private set; }

    /// <summary>Pieces the hands' slips steered one column off their plan.</summary>
    public int Misdrops { get; private set; }

    // The hands' clock: seconds played, until the next tap, and the pace kept.
    private double clock;
    private double cooldown;
    private double pieceStarted = -1;
    private double lookedAt;
    private double due;
    private double busy = 0.45;
    private bool misdrop;
    private const double Epsilon = 1e-6;

    private Placement? plan;
    private bool wasPlaying;
    private int wait;
    private int refusedTurns;
    private bool keepOrientation;

    /// <summary>The orientation the current plan counts its turns from.</summary>
    private int spawnRot;

    public BotStrength Strength
    {
        get => Bot.Strength;
        set
        {
            Bot.Strength = value;
            ActEvery = value switch { BotStrength.Strong => 1, BotStrength.Medium => 3, _ => 6 };
        }
    }

    protected override void Update(float dt)
    {
        clock += dt;
        var c = Target;
        if (c == null || !c.PieceInPlay || c.isPause)
        {
            wasPlaying = false;
            return;
        }
        var h = Hands;
        if (!wasPlaying)
        {
            wasPlaying = true;
            plan = null;
            refusedTurns = 0;
            keepOrientation = false;
            Pieces++;
            wait = ThinkFrames;
            if (h != null) cooldown = Look(h);
        }
        if (h == null)
        {
            if (--wait > 0) return;
            wait = ActEvery;
        }
        else
        {
            cooldown -= dt;
            if (cooldown > Epsilon) return;
            cooldown = h.TapSeconds;
        }

        var m = c.moveBlock;
        var pos = m.LocalPosition;
        var col = (int)MathF.Round((pos.X - BoardSpace.Column0X) / (float)GRID.size);
        var row = (int)MathF.Round((pos.Y - BoardSpace.Row0Y) / (float)GRID.size);
        if (plan == null)
        {
            plan = Decide(c, row, col);
            if (misdrop && plan is { } meant) plan = Slip(c, meant);
        }
        if (plan is not { } p)
        {
            Drop(c);
            return;
        }

        var want = PieceShape.Of(m.blockNum, spawnRot + p.Turns);
        var have = PieceShape.Of(m.blockNum, m.rotNum);
        if (!keepOrientation && want.Key != have.Key)
        {
            var before = m.rotNum;
            c.ROTATE_PRESS();
            if (m.rotNum == before && ++refusedTurns >= 2)
            {
                // The turn is refused where the piece is: keep this orientation and re-plan.
                keepOrientation = true;
                plan = Decide(c, row, col, onlyCurrent: true);
            }
            return;
        }
        var target = p.PivotColumn;
        if (col != target)
        {
            if (col < target) Tap(c.LEFT, c);
            else Tap(c.RIGHT, c);
            if (m.LocalPosition.X == pos.X)
            {
                // Blocked on the way (the stack rose, or a kick moved the piece): think again from here.
                plan = Decide(c, row, col, onlyCurrent: true);
            }
            return;
        }
        Drop(c);
    }

    private void Drop(GameControllerCore c)
    {
        Tap(c.DOWN, c);
        if (Hands is { } h) cooldown = h.DropTapSeconds;
    }

    /// <summary>
    /// The look at a new piece: the reaction time, longer when the player is ahead of its pace.
    /// Its pace counts from the spawns: each piece is due one interval after the last one was,
    /// less the time a piece has lately taken from the first tap to the next spawn (steering,
    /// the lock, cleared rows); a player more than one interval behind lets the rest go.
    /// </summary>
    private double Look(BotHands h)
    {
        var interval = 1 / h.PiecesPerSecond;
        if (pieceStarted >= 0 && clock - pieceStarted < 3 * BotHands.LongestLook)
            busy = 0.8 * busy + 0.2 * Math.Max(0, clock - pieceStarted - lookedAt);
        else due = clock; // the first piece of a game, or one after a long break
        due = Math.Max(due, clock - interval);
        var look = h.ReactionSeconds + h.ReactionJitter * HandsRandom.NextDouble();
        look = Math.Clamp(due + interval - clock - busy, look, Math.Max(look, BotHands.LongestLook));
        due += interval;
        pieceStarted = clock;
        lookedAt = look;
        misdrop = h.MisdropChance > 0 && HandsRandom.NextDouble() < h.MisdropChance;
        return look;
    }

    /// <summary>The plan one column to either side, as a slip of the hand (where the piece fits in the board).</summary>
    private Placement Slip(GameControllerCore c, Placement p)
    {
        var s = PieceShape.Of(c.moveBlock.blockNum, spawnRot + p.Turns);
        var side = HandsRandom.Next(2) == 0 ? -1 : 1;
        foreach (var d in new[] { side, -side })
        {
            var col0 = p.Col0 + d;
            if (col0 < 0 || col0 + s.Cols > BoardModel.W) continue;
            Misdrops++;
            return p with { PivotColumn = p.PivotColumn + d, Col0 = col0 };
        }
        return p;
    }

    private Placement? Decide(GameControllerCore c, int row, int col, bool onlyCurrent = false)
    {
        var m = c.moveBlock;
        spawnRot = m.rotNum;
        var board = BoardModel.From(c);
        var goals = Goals(c);
        if (onlyCurrent)
        {
            Placement? best = null;
            foreach (var (p, after, o) in PlacementBot.Candidates(board, m.blockNum, m.rotNum, row, col))
            {
                if (p.Turns != 0) continue;
                var v = Bot.Evaluate(board, after, p, o, goals);
                if (best == null || v > best.Value.Value) best = p with { Value = v };
            }
            return best;
        }
        return Bot.Choose(board, m.blockNum, m.rotNum, row, col, c.nextBlock.blockNum, c.nextBlock.rotNum, goals);
    }

    /// <summary>The missions still open, the score and the rising-row countdown of a mission mode.</summary>
    public static BotGoals Goals(GameControllerCore c)
    {
        if (c is not MissionGame g) return new BotGoals { Score = c.score };
        var mm = g.mManager;
        var list = new List<(int, int)>();
        if (!mm.missionClear_1) list.Add((mm.missionNum_1, mm.missionCount_1));
        if (!mm.missionClear_2) list.Add((mm.missionNum_2, mm.missionCount_2));
        return new BotGoals
        {
            Missions = list.ToArray(),
            Score = g.score,
            RisingIn = g.lineUpTime > 0 ? g.lineUpTime - 1 : 0,
        };
    }

    /// <summary>A press and an immediate release, as a tap on the control.</summary>
    private static void Tap(Action op, GameControllerCore c)
    {
        op();
        c.PAD_RELEASE();
    }
}
