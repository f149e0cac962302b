/*
 * Builds a crowded game board out of fixed content, keeps it changing, and times frames while it
 * runs. Register makes the scene loadable by name, and Build lays out the sprites and hands the
 * moving ones to a Driver behaviour. Driver.Update then alters sprites, scales and text on each
 * call, so the timed frames include changing content. Measure can load the scene itself, runs
 * untimed frames first, then collects per-frame timings and prints their statistics. Register has
 * to come before a Measure call that loads the scene.
 */
using System.Globalization;
using System.Numerics;
using Kolvane.Game.Platform;

namespace Kolvane.Desktop;

/// <summary>
/// A synthetic busy game screen for the frame-cost benchmark: a full 11 × 19 board with locks,
/// a falling piece, the score labels, and shatter, burst and combo effects all running.
/// </summary>
internal sealed class BenchScene : ISceneBuilder
{
    public const string Name = "DESKTOP_BENCH";
    private const int Columns = 11;
    private const int Rows = 19;
    private const float Cell = 42;

    public static void Register(App app) => app.Scenes.Register(Name, typeof(BenchScene));

    public void Build(Scene scene)
    {
        var ui = scene.UiRoot;
        ui.Add(new Sprite("bg", "bg_game", 720, 1280));
        var board = ui.Add(new Node("gamePanel") { LocalPosition = new Vector3(0, -40, 0) });
        board.Add(new Sprite("boardBack", "panel_dark", Columns * Cell + 24, Rows * Cell + 24) { LocalPosition = new Vector3(-104, 121, 0) });
        // The fixed seed repeats the same blocks and locks on each run, which keeps timings
        // comparable.
        var rng = new Random(7);
        var cells = new List<Sprite>();
        for (var i = 0; i < Rows; i++)
        for (var j = 0; j < Columns; j++)
        {
            // Row 0 is the bottom one. Columns span x -314 to 106 and rows y -257 to 499, so their
            // middle is (-104, 121), where boardBack sits.
            var pos = new Vector3(Cell * j - 314, Cell * i - 257, 0);
            // Rows 0 to 15 get block_1 to block_9; the top three get block_0.
            var kind = i < 16 ? 1 + rng.Next(9) : 0;
            var cell = board.Add(new Sprite($"cell{i}_{j}", "block_" + kind) { LocalPosition = pos });
            // Added row by row, empty cells included, because Driver finds a cell at row * Columns
            // + j.
            cells.Add(cell);
            if (kind > 0 && rng.Next(5) == 0) board.Add(new Sprite($"lock{i}_{j}", "lock_" + (1 + rng.Next(2))) { LocalPosition = pos });
        }
        var piece = board.Add(new Node("MoveBlock"));
        foreach (var (x, y) in new[] { (0, 0), (1, 0), (-1, 0), (0, 1) })
            piece.Add(new Sprite($"piece{x}{y}", "block_6") { LocalPosition = new Vector3(x * Cell, y * Cell, 0) });
        var effects = new List<Sprite>();
        // These eight must enter the list before the bursts: Driver tells the two kinds apart by
        // index.
        for (var k = 0; k < 8; k++)
            effects.Add(board.Add(new Sprite("chain" + k, "chain01_01") { LocalPosition = new Vector3(Cell * (k + 1) - 314, Cell * 5 - 257, 0), Depth = 5 }));
        for (var k = 0; k < 3; k++)
            effects.Add(board.Add(new Sprite("burst" + k, "eff_present_2_1") { LocalPosition = new Vector3(-200 + k * 180, 200, 0), Depth = 6 }));
        var combo = ui.Add(new Sprite("comboImg", "x3") { LocalPosition = new Vector3(0, 300, 0), Depth = 7 });
        var labels = new List<Label>();
        foreach (var (name, text, y) in new[] { ("scoreTxt", "123456", 560), ("bestTxt", "BEST 999999", 510), ("levelTxt", "LEVEL 42", 460) })
            labels.Add(ui.Add(new Label(name, text, 40) { LocalPosition = new Vector3(250, y, 0), Outline = true }));
        ui.Add(new Sprite("next", "block_3") { LocalPosition = new Vector3(260, 300, 0) });
        var driver = ui.AddBehaviour<Driver>();
        // Update dereferences these fields without null checks, so all must be set before it first
        // runs.
        driver.Cells = cells;
        driver.Piece = piece;
        driver.Effects = effects;
        driver.Combo = combo;
        driver.Score = labels[0];
    }

    private sealed class Driver : Behaviour
    {
        public List<Sprite> Cells = new();
        public Node Piece = null!;
        public List<Sprite> Effects = new();
        public Sprite Combo = null!;
        public Label Score = null!;
        private float time;
        private int score;

        protected override void Update(float dt)
        {
            time += dt;
            var frame = (int)(time / 0.07f);
            for (var k = 0; k < Effects.Count; k++)
            {
                var e = Effects[k];
                if (k < 8) e.SetSprite("chain01_0" + (1 + (frame + k) % 4));
                else
                {
                    // Frames run 1 to 5 and scale 0.3 to 0.7 together. With frame 3 and k 8, 11 %
                    // 5 is 1: picture 2 at scale 0.4.
                    e.SetSprite("eff_present_2_" + (1 + (frame + k) % 5));
                    e.LocalScale = new Vector3(0.3f + 0.1f * ((frame + k) % 5), 0.3f + 0.1f * ((frame + k) % 5), 1);
                }
            }
            Combo.LocalScale = Vector3.One * (1 + 0.15f * MathF.Sin(time * 8));
            // The centre snaps to columns 1 to 9, leaving room for the piece's side cells. It
            // falls 700 units in 8.75 seconds, then restarts at 500.
            Piece.LocalPosition = new Vector3(MathF.Round(MathF.Sin(time) * 4) * Cell - 104, 500 - (time * 80 % 700), 0);
            // Rows change every few frames, as clears and collapses rewrite the board.
            if (App.Current.Frame % 6 == 0)
            {
                // One row per six frames, so frame 12 rewrites row 2 and a full sweep takes 114
                // frames.
                var row = (int)(App.Current.Frame / 6 % Rows);
                for (var j = 0; j < Columns; j++) Cells[row * Columns + j].SpriteName = "block_" + (1 + (row + j + score) % 9);
            }
            score += 8;
            Score.Text = score.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Runs the scene for n frames and prints the frame cost figures.</summary>
    public static int Measure(WindowGame game, App app, int frames, bool loadScene)
    {
        if (loadScene) app.LoadSceneNow(Name);
        // Warm up: JIT, texture uploads, caches.
        for (var i = 0; i < 120; i++) game.TimedFrame(1f / 120);
        // Needs at least one frame, since the average and the percentile lookups fail on empty
        // arrays.
        var cpu = new double[frames];
        var flush = new double[frames];
        double update = 0, submit = 0;
        for (var i = 0; i < frames; i++)
        {
            var (u, s, f) = game.TimedFrame(1f / 120);
            update += u;
            submit += s;
            cpu[i] = u + s;
            flush[i] = f;
        }
        // Sorting makes the index lookups below percentiles: with 200 frames, p50 reads index 100,
        // p95 index 190, and the last entry is the maximum.
        Array.Sort(cpu);
        Array.Sort(flush);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "frames {0} scene {1} widgets-drawn {2}", frames, app.ActiveScene?.Name, game.DrawnLastFrame));
        Console.WriteLine(string.Format(inv, "cpu-ms-per-frame mean {0:F3} p50 {1:F3} p95 {2:F3} max {3:F3} (update {4:F3} + draw submission {5:F3})",
            cpu.Average(), cpu[frames / 2], cpu[(int)(frames * 0.95)], cpu[^1], update / frames, submit / frames));
        Console.WriteLine(string.Format(inv, "gl-flush-ms-per-frame mean {0:F3} p95 {1:F3} (driver side, software GL here)", flush.Average(), flush[(int)(frames * 0.95)]));
        return 0;
    }
}
