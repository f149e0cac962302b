using System.Text.Json.Nodes;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;

namespace Kolvane.Game.Engine;

public abstract partial class GameControllerCore : IDumpSource, IScriptableBoard
{
    /// <summary>Writes flags, score, pace, board, cell views and the three pieces into an automation dump.</summary>
    public virtual void WriteDump(JsonObject dump)
    {
        var flags = new JsonObject();
        WriteFlags(flags);
        dump["flags"] = flags;
        dump["score"] = score;
        dump["downTime"] = Math.Round(downTime, 4);
        var g = new JsonArray();
        var cells = new JsonArray();
        var rows = board == null ? 0 : BoardModel.H;
        for (var i = 0; i < rows; i++)
        {
            var gr = new JsonArray();
            var cr = new JsonArray();
            for (var j = 0; j < BoardModel.W; j++)
            {
                gr.Add(board!.Grid[i, j]);
                cr.Add(board.Code(i, j));
            }
            g.Add(gr);
            cells.Add(cr);
        }
        dump["grid"] = g;
        dump["cells"] = cells;
        dump["piece"] = PieceJson();
        dump["next"] = nextBlock == null ? null : new JsonObject { ["blockNum"] = nextBlock.blockNum, ["rotNum"] = nextBlock.rotNum };
        dump["hold"] = holdBlock == null || !isHold ? null : new JsonObject { ["blockNum"] = holdBlock.blockNum, ["rotNum"] = holdBlock.rotNum };
    }

    /// <summary>The per-lock value the dump keeps in its <c>vars</c> section.</summary>
    public void WriteVars(JsonObject vars) => vars["isCrash"] = isCrash;

    /// <summary>Every game-state flag; modes add theirs.</summary>
    protected virtual void WriteFlags(JsonObject flags)
    {
        flags["isStart"] = isStart;
        flags["isPark"] = isPark;
        flags["gameEnd"] = gameEnd;
        flags["isPause"] = isPause;
        flags["isHold"] = isHold;
    }

    private JsonObject? PieceJson()
    {
        if (moveBlock == null) return null;
        var p = moveBlock.LocalPosition;
        var on = PieceCells();
        if (on.Count == 0) return null; // parked off the board between pieces
        var covered = new JsonArray();
        foreach (var (r, c) in on) covered.Add(new JsonArray(r, c));
        return new JsonObject
        {
            ["blockNum"] = moveBlock.blockNum,
            ["rotNum"] = moveBlock.rotNum,
            ["x"] = p.X,
            ["y"] = p.Y,
            ["cells"] = covered,
        };
    }

    // ---- script steps -------------------------------------------------------------------

    /// <summary>Script step "row R CODES": writes a board row as a level's starting board does.</summary>
    public void ScriptRow(int row, int[] codes)
    {
        if (row < 0 || row >= h) throw new ArgumentException($"row {row} is not on the board (0..{h - 1})", nameof(row));
        if (codes.Length > w) throw new ArgumentException($"row {row} has {codes.Length} cells; the board has {w} columns", nameof(codes));
        setRow(row, codes);
    }

    /// <summary>Script step "next NUM ROT": the preview becomes that piece (and counts as the last drawn).</summary>
    public void ScriptNext(int num, int rot)
    {
        if (num < 1 || num > 7) throw new ArgumentException($"piece {num} is not 1..7", nameof(num));
        if (rot < 0 || rot > 3) throw new ArgumentException($"rotation {rot} is not 0..3", nameof(rot));
        nextBlock.makeMoveBlock(num, rot);
        currentNum = num;
    }
}
