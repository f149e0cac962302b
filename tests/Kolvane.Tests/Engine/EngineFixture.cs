using System.Numerics;
using Kolvane.Game.Engine;
using Kolvane.Game.Modes;
using Kolvane.Game.Platform;
using Kolvane.Game.Scenes;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Engine;

/// <summary>
/// A controller with the reference behaviour of every override point (follow-up passes after a
/// clear, the 0.1 s + 0.1 s row scan), so the core can be tested apart from any mode.
/// </summary>
public sealed class ReferenceController : SinglePlayerGame
{
    public int resets;
    public int settled;
    public readonly List<int> clearedKinds = new();

    protected override void OnCellCleared(int kind) => clearedKinds.Add(kind);

    protected internal override void Start()
    {
        base.Start();
        preparePanels();
        makeStage();
        drawFirstNext();
        resetHold();
    }

    /// <summary>Starts play at once with the previewed piece.</summary>
    public void Begin()
    {
        isStart = true;
        gameEnd = false;
        makeMoveBlock();
    }

    protected override void AfterContinueClear() { resets++; isStart = true; gameEnd = false; makeMoveBlock(); }
    protected override void ShowResult() { }
    protected override void OnReplay() { resets++; }
    protected override void OnLockSettled() => settled++;
}

public sealed class ReferenceScene : ISceneBuilder
{
    public void Build(Scene scene)
    {
        var c = scene.Root.Add(new Node("ReferenceController")).AddBehaviour<ReferenceController>();
        scene.Controller = c;
        GameScreen.Build(scene, c);
        c.continuePanel = GameScreen.Modal(scene.UiRoot, "continuePanel", 500, 500).Root;
        c.gameOverPanel = GameScreen.Modal(scene.UiRoot, "gameOverPanel", 500, 500).Root;
        c.pausePanel = GameScreen.Modal(scene.UiRoot, "pausePanel", 500, 500).Root;
        c.continueCostTxt = scene.UiRoot.Add(new Label("continueCostTxt"));
        c.starCountTxt = scene.UiRoot.Add(new Label("starCountTxt"));
    }
}

public static class Fixture
{
    /// <summary>A fresh game with the reference controller started on an empty board.</summary>
    public static ReferenceController Reference(TestGame g)
    {
        g.App.Scenes.Register("REFERENCE", typeof(ReferenceScene));
        g.App.LoadSceneNow("REFERENCE");
        g.Frames(1);
        return (ReferenceController)g.App.ActiveScene!.Controller!;
    }

    /// <summary>
    /// Writes the board from text rows, the LAST line being row 0: '.' empty, '#' an unlocked
    /// cell, '1'/'2' a grey cell with that many locks, 'a'..'g' unlocked cells of kinds 1..7.
    /// Rows above the given lines are emptied.
    /// </summary>
    public static void Board(GameControllerCore c, params string[] rows)
    {
        c.clearBoard();
        for (var k = 0; k < rows.Length; k++)
        {
            var row = rows.Length - 1 - k;
            var line = rows[k];
            var codes = new int[c.w];
            for (var j = 0; j < c.w; j++)
            {
                var ch = j < line.Length ? line[j] : '.';
                codes[j] = ch switch
                {
                    '.' => 0,
                    '#' => 10,
                    '1' => 91,
                    '2' => 92,
                    >= 'a' and <= 'g' => (ch - 'a' + 1) * 10,
                    _ => throw new ArgumentException($"bad board character '{ch}'"),
                };
            }
            c.setRow(row, codes);
        }
    }

    /// <summary>The board as text rows (top row first), in the same alphabet: '#' any occupied unlocked cell.</summary>
    public static string[] Rows(GameControllerCore c, int count)
    {
        var result = new string[count];
        for (var k = 0; k < count; k++)
        {
            var row = count - 1 - k;
            var chars = new char[c.w];
            for (var j = 0; j < c.w; j++)
            {
                var b = c.blocks[row, j];
                chars[j] = c.grid[row, j] <= 0 ? '.' : b.lockNum > 0 ? (char)('0' + b.lockNum) : '#';
            }
            result[k] = new string(chars);
        }
        return result;
    }

    /// <summary>Places the falling piece with its pivot on (row, column).</summary>
    public static void Put(GameControllerCore c, int num, int rot, int row, int column)
    {
        c.moveBlock.makeMoveBlock(num, rot);
        c.moveBlock.LocalPosition = c.CellPosition(row, column);
    }

    public static HashSet<(int, int)> Cells(GameControllerCore c) => c.PieceCells().Select(p => (p.Row, p.Column)).ToHashSet();

    public static Vector3 Pos(GameControllerCore c) => c.moveBlock.LocalPosition;

    /// <summary>Runs frames until the condition holds (at most <paramref name="limit"/> seconds); the game time then.</summary>
    public static double Until(TestGame g, Func<bool> condition, double limit = 10)
    {
        var end = g.App.Time + limit;
        while (!condition())
        {
            if (g.App.Time > end) throw new TimeoutException("condition not reached");
            g.Frames(1);
        }
        return g.App.Time;
    }

    /// <summary>Names of the effect objects currently under the effect panel.</summary>
    public static List<string> Effects(GameControllerCore c) => c.effectPanel.Children.Where(n => !n.IsDestroyed).Select(n => n.Name).ToList();

    /// <summary>Sound requests since the test began, by name.</summary>
    public static int Sounds(string name) => Kolvane.Game.Frontend.Audio.AudioManager.Instance!.Requested.Count(r => r.Name == name);
}
