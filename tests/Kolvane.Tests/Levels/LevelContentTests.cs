/*
 * Checks the level files that ship with the game and the plan they are generated from. One test
 * runs LevelDesign.WriteAll into a temporary folder and compares the result with the map folder in
 * the source tree, so a change to the generator's output needs the files regenerated too. Another
 * loads each level through TextResources, parses it with LevelFile and measures its board and
 * missions against fixed limits. The last reads the LevelDesign plans in memory and checks how
 * speed and difficulty run across the levels.
 */
using Kolvane.Game.Modes;
using Kolvane.Game.Modes.Design;

namespace Kolvane.Tests.Levels;

public class LevelContentTests
{
    /// <summary>
    /// Climbs from the test binaries to the folder that holds Kolvane.sln, so the depth of the
    /// build output does not matter. Passing the drive root leaves dir null and fails the assert.
    /// </summary>
    private static string MapFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kolvane.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Kolvane.Game", "Content", "map");
    }

    [Fact]
    public void Regenerating_reproduces_the_committed_files_byte_for_byte()
    {
        var temp = Path.Combine(Path.GetTempPath(), "kolvane-levels-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The count is 1500 numbered levels plus the 30 that start at 10001, the same set the
            // next test walks.
            Assert.Equal(1530, LevelDesign.WriteAll(temp));
            var committed = MapFolder();
            var names = Directory.GetFiles(committed, "*.txt").Select(Path.GetFileName).Order().ToList();
            Assert.Equal(Directory.GetFiles(temp).Select(Path.GetFileName).Order(), names);
            foreach (var name in names)
                Assert.True(File.ReadAllBytes(Path.Combine(temp, name!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(committed, name!))), name + " differs");
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }

    /// <summary>Every embedded file parses, never starts with a full row, keeps the spawn area open and asks for goals the board can give.</summary>
    [Fact]
    public void Every_level_is_well_formed_and_its_missions_can_be_met()
    {
        var problems = new List<string>();
        foreach (var n in Enumerable.Range(1, 1500).Concat(Enumerable.Range(10001, 30)))
        {
            var text = Kolvane.Game.Platform.TextResources.Load("map/" + n);
            if (text == null) { problems.Add($"{n}: missing"); continue; }
            if (!LevelFile.TryParse(text, out var f, out var error)) { problems.Add($"{n}: {error}"); continue; }
            foreach (var key in new[] { "startSpeed", "lineUp", "makeBlock", "increaseSpeed" })
                if (LevelFile.Text(f!.Status, key) == null) problems.Add($"{n}: no {key}");
            var grey = 0;
            for (var r = 0; r < 19; r++)
            {
                var filled = 0;
                for (var c = 0; c < 11; c++)
                {
                    var code = f!.Cubes[r, c];
                    if (code / 10 != 0) filled++;
                    if (code / 10 == 9) grey++;
                    // Row 18 is the top of the board, so rows 15 to 18 with columns 3 to 7 are the
                    // upper middle, where a filled cell is not allowed.
                    if (code / 10 != 0 && r >= 15 && c is >= 3 and <= 7) problems.Add($"{n}: cell in the spawn area at {r},{c}");
                    // Tens must be 1 to 9 and units 0 to 2: 72 passes, 73 fails on its units and 5
                    // fails because its tens are 0.
                    if (code != 0 && (code / 10 is < 1 or > 9 || code % 10 > 2)) problems.Add($"{n}: odd code {code}");
                }
                if (filled == 11) problems.Add($"{n}: row {r} is full");
            }
            var lineUp = int.Parse(LevelFile.Text(f!.Status, "lineUp")!);
            var makeBlock = int.Parse(LevelFile.Text(f.Status, "makeBlock")!);
            foreach (var key in new[] { "mission1", "mission2" })
            {
                var (type, count) = missionManager.Split(LevelFile.Text(f.Mission, key) ?? "");
                // Each type has its own limit. Type 19 may ask for more than the grey cells on the
                // board only when lineUp or makeBlock is above 0: 19_3 with two grey cells and
                // both at 0 is reported.
                var ok = type switch
                {
                    0 => key == "mission2",
                    1 => count is >= 500 and <= 20000,
                    2 => count is >= 1 and <= 60,
                    3 or 4 or 5 => count is >= 1 and <= 6,
                    8 => f.TotalDia > 0,
                    >= 11 and <= 17 => count is >= 1 and <= 40,
                    19 => count >= 1 && (count <= grey || lineUp > 0 || makeBlock > 0),
                    _ => false,
                };
                if (!ok) problems.Add($"{n}: {key} {type}_{count} cannot be met");
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void The_pace_ramps_slowly_with_breathers_between_blocks()
    {
        var plans = Enumerable.Range(1, 1500).Select(LevelDesign.Stage).ToList();
        Assert.InRange(plans[0].StartInterval, 0.75, 0.85);
        Assert.InRange(plans.Min(p => p.FloorInterval), 0.12, 0.2);
        // Blocks of 10-20 levels, each ending on a breather easier than the block's peak.
        foreach (var (start, length, _) in LevelDesign.Blocks)
        {
            Assert.InRange(length, 10, 20);
            // start is a level number counted from 1 while the list counts from 0, hence the minus
            // one.
            var block = plans.Skip(start - 1).Take(length).ToList();
            Assert.True(block[^1].Difficulty < block.Max(p => p.Difficulty), $"block at {start} has no breather");
        }
        // The first hundred levels are gentler than the last hundred.
        Assert.True(plans.Take(100).Average(p => p.StartInterval) > plans.TakeLast(100).Average(p => p.StartInterval) + 0.15);
    }
}
