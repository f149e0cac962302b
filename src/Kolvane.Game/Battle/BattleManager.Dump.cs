using System.Text.Json.Nodes;
using Kolvane.Game.Engine;

namespace Kolvane.Game.Battle;

public sealed partial class BattleManager
{
    /// <summary>The connect panel's "vs CPU" (the scene builds one).</summary>
    public CpuOpponent? cpu;

    /// <summary>The connect panel's PRIVATE and JOIN (the scene builds them).</summary>
    public PrivateMatch? privateMatch;

    /// <summary>The engine's dump, the mirror board as 19 rows of 11 cell kinds, and the battle's state.</summary>
    public override void WriteDump(JsonObject dump)
    {
        base.WriteDump(dump);
        var mirror = new JsonArray();
        var rows = g_board == null ? 0 : BoardModel.H;
        for (var i = 0; i < rows; i++)
        {
            var row = new JsonArray();
            for (var j = 0; j < BoardModel.W; j++) row.Add(g_board!.Grid[i, j] > 0 ? g_board.Kind[i, j] : 0);
            mirror.Add(row);
        }
        dump["mirror"] = mirror;
        dump["battle"] = new JsonObject
        {
            ["gameEnd"] = gameEnd,
            ["isRequestReplay"] = isRequestReplay,
            ["isReceiveReplay"] = isReceiveReplay,
            ["isPause"] = isPause,
            ["isResponse"] = connect?.isResponse ?? false,
            ["opponent"] = connect?.guestRecord,
            ["lastSent"] = lastSent,
            ["lastReceived"] = lastReceived,
            ["variant"] = variant,
            ["cpuProcess"] = cpu?.bot?.Id,
            ["privateCode"] = privateMatch?.Code,
        };
    }
}
