using Kolvane.Game.Engine;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Modes.Bot;

/// <summary>
/// Plays a game controller the way a player does: each new piece gets a placement from
/// <see cref="PlacementBot"/>, and the piece is steered there by the controller's own
/// operations (turns, side steps and down steps, each a tap) while gravity keeps running.
/// Nothing is ever put in place directly.
/// </summary>
public sealed class BotPlayer : Behaviour
{
    public GameControllerCore Target = null!;
    public PlacementBot Bot = new();

    /// <summary>Frames between two taps (1 = every frame).</summary>
    public int ActEvery = 1;

    /// <summary>Frames the bot looks at a new piece before its first tap (0 = it starts at once).</summary>
    public int ThinkFrames;

    /// <summary>Pieces the bot has started steering.</summary>
    public int Pieces { get; private set; }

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
        var c = Target;
        if (c == null || !c.PieceInPlay || c.isPause)
        {
            wasPlaying = false;
            return;
        }
        if (!wasPlaying)
        {
            wasPlaying = true;
            plan = null;
            refusedTurns = 0;
            keepOrientation = false;
            Pieces++;
            wait = ThinkFrames;
        }
        if (--wait > 0) return;
        wait = ActEvery;

        var m = c.moveBlock;
        var pos = m.LocalPosition;
        var col = (int)MathF.Round((pos.X - BoardSpace.Column0X) / (float)GRID.size);
        var row = (int)MathF.Round((pos.Y - BoardSpace.Row0Y) / (float)GRID.size);
        plan ??= Decide(c, row, col);
        if (plan is not { } p)
        {
            Tap(c.DOWN, c);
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
        Tap(c.DOWN, c);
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
