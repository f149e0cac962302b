using Kolvane.Game.Battle;
using Kolvane.Game.Platform;

namespace Kolvane.Tests.Battle;

/// <summary>"vs CPU" when its computer opponent does not come: reported on the panel, the search cancelled, the process stopped.</summary>
public sealed class CpuOpponentTests
{
    /// <summary>A computer opponent's process that never reaches the room; it ends by itself after <c>exitAfter</c> seconds of game time, if given.</summary>
    private sealed class SilentBot(double? exitAfter) : IBotProcess
    {
        public double StartedAt = App.Current.Time;
        public bool Stopped;
        public int Id => 4242;
        public bool HasExited => Stopped || (exitAfter is { } s && App.Current.Time - StartedAt >= s);
        public void Stop() => Stopped = true;
    }

    public static TheoryData<string, double?, bool, double, string> Failures => new()
    {
        // what, the process ends after (s), the launcher throws, reported after (s), the panel's words
        { "a process that runs on and never comes", null, false, CpuOpponent.ConnectSeconds, "The computer opponent did not connect" },
        { "a process that ends at once (it cannot sign in)", 2.0, false, 2.0, "The computer opponent did not connect" },
        { "a process that cannot be started", null, true, 0, "The computer opponent could not start" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_computer_opponent_that_does_not_come_is_reported_and_the_search_is_cancelled(string what, double? exitAfter, bool throws, double reportedAfter, string words)
    {
        using var kit = new BattleKit();
        kit.Services.Address = "http://127.0.0.1:9/";
        var rooms = kit.Record();
        SilentBot? bot = null;
        BotLaunch? launched = null;
        var before = CpuOpponent.Launcher;
        CpuOpponent.Launcher = l =>
        {
            launched = l;
            if (throws) throw new InvalidOperationException("no such file");
            return bot = new SilentBot(exitAfter);
        };
        try
        {
            var cpu = kit.A.cpu!;
            var t0 = kit.App.Time;
            kit.App.FindTouchArea("vsCpu")!.Click();
            Assert.NotNull(launched);
            Assert.Equal("http://127.0.0.1:9/", launched.Value.ServerUrl);
            if (throws)
            {
                Assert.Equal(words, cpu.statusTxt.Text);
                Assert.Empty(rooms.Variants); // no search for an opponent that never started
                return;
            }
            // The player searches on the opponent's variant, away from the open queue and the codes.
            Assert.Equal(new[] { launched.Value.Variant }, rooms.Variants);
            Assert.InRange(launched.Value.Variant, MatchVariants.CpuFirst, MatchVariants.CpuLast);
            Assert.True(kit.A.connect.connectObj.ActiveInHierarchy);

            var reported = kit.Until(() => cpu.statusTxt.Text.Length > 0, CpuOpponent.ConnectSeconds + 5) - t0;
            Assert.InRange(reported, reportedAfter - 0.05, reportedAfter + 0.05);
            Assert.Equal(words, cpu.statusTxt.Text);
            Assert.Equal(1, rooms.Leaves);
            Assert.True(bot!.Stopped, what);
            Assert.Null(cpu.bot);
            Assert.True(kit.A.connect.startObj.ActiveInHierarchy);
            Assert.False(kit.A.connect.connectObj.ActiveInHierarchy);
            Assert.Equal("MULTI", kit.App.ActiveScene!.Name);
            // The start screen's search is the open queue again.
            kit.App.FindTouchArea("findPlayer")!.Click();
            Assert.Equal(0, rooms.Variants[^1]);
        }
        finally
        {
            CpuOpponent.Launcher = before;
        }
    }

    [Fact]
    public void Without_a_server_vs_cpu_starts_nothing_and_says_so()
    {
        using var kit = new BattleKit(); // services in memory: no address a process could reach
        var rooms = kit.Record();
        var started = 0;
        var before = CpuOpponent.Launcher;
        CpuOpponent.Launcher = _ => { started++; return null!; };
        try
        {
            kit.App.FindTouchArea("vsCpu")!.Click();
            Assert.Equal(0, started);
            Assert.Equal("No server for a computer opponent", kit.A.cpu!.statusTxt.Text);
            Assert.Empty(rooms.Variants);
        }
        finally
        {
            CpuOpponent.Launcher = before;
        }
    }
}
