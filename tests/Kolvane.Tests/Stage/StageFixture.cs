using Kolvane.Game.Data;
using Kolvane.Game.Modes;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Stage;

/// <summary>Level files written for a test and served through the test-mode download.</summary>
public static class LevelText
{
    public static string Make(string status, string m1 = "2_99", string m2 = "0_0", params string[] rowsTopDown)
    {
        var lines = new List<string> { status, $"{{\"mission1\":\"{m1}\",\"mission2\":\"{m2}\"}}" };
        var board = new string[19];
        for (var i = 0; i < 19; i++) board[i] = string.Concat(Enumerable.Repeat("0,", 11));
        // rowsTopDown lists the LOWEST rows, the last entry being row 0.
        for (var k = 0; k < rowsTopDown.Length; k++) board[19 - rowsTopDown.Length + k] = rowsTopDown[k];
        lines.AddRange(board);
        return string.Join("\n", lines) + "\n";
    }

    public static string Status(int startSpeed = 20, int maxSpeed = 0, int lineUp = 0, int makeBlock = 0, int increaseSpeed = 0, int upSpeed = 0) =>
        $"{{\"startSpeed\":{startSpeed},\"maxSpeed\":{maxSpeed},\"lineUp\":{lineUp},\"makeBlock\":{makeBlock},\"increaseSpeed\":{increaseSpeed},\"upSpeed\":{upSpeed}}}";

    /// <summary>Serves a level under its test-mode address (test mode must be on).</summary>
    public static void Serve(TestGame g, int level, string text) =>
        g.Http.Texts[Kolvane.Game.Modes.Levels.DataUrlSetting + level + ".txt"] = text;

    public static void TestMode() => Vars.isTest = true;
}
