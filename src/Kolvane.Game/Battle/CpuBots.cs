using System.Text.Json.Nodes;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Replays;

namespace Kolvane.Game.Battle;

/// <summary>A computer opponent started, and the quick-game variant it searches on.</summary>
public readonly record struct StartedBot(IBotProcess Bot, int Variant);

/// <summary>
/// Starting the computer opponent of "vs CPU". The variant is drawn apart from the game's own
/// random numbers (two games on one seed never share it) and the process is the host's launcher's.
/// A recorded session writes both down as the partner "bots": "launch" (with the variant and the
/// process id, or why it failed), "exited" the first time the game finds the process ended, and
/// "stop". A replay starts no process: the game gets the recorded variant and a stand-in with the
/// recorded id that ends where the recorded one did.
/// </summary>
public static class CpuBots
{
    public const string Kind = "bots";

    /// <summary>The opponent started for <paramref name="strength"/>; null when this game cannot start one (no launcher).</summary>
    public static StartedBot? Start(Func<BotLaunch, IBotProcess>? launcher, string server, string strength, string? dataDir)
    {
        var app = App.Current;
        if (app.Services.Replaying is { } replay) return Replayed(replay, strength);
        if (launcher == null) return null;
        var variant = Random.Shared.Next(MatchVariants.CpuFirst, MatchVariants.CpuLast + 1);
        var recorder = app.Recorder;
        IBotProcess bot;
        try
        {
            bot = launcher(new BotLaunch(server, strength, variant, dataDir));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            recorder?.OnPartner(Kind, "call", new JsonObject { ["call"] = "launch", ["args"] = strength, ["failed"] = $"{e.GetType().Name}: {e.Message}" });
            throw;
        }
        if (recorder == null) return new StartedBot(bot, variant);
        recorder.OnPartner(Kind, "call", new JsonObject { ["call"] = "launch", ["args"] = strength, ["variant"] = variant, ["id"] = bot.Id });
        return new StartedBot(new RecordedBot(bot, recorder), variant);
    }

    private static StartedBot? Replayed(ReplayFeed feed, string strength)
    {
        // A recording with no launch here is a game that had no launcher.
        if (feed.TryTake(Kind, "launch", strength) is not { } d) return null;
        if ((string?)d["failed"] is { } failed) throw new InvalidOperationException(failed);
        return new StartedBot(new ReplayedBot(feed, (int?)d["id"] ?? 0), (int?)d["variant"] ?? 0);
    }

    private static string Id(IBotProcess bot) => bot.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The host's process, with the moment the game found it ended and its stop written down.</summary>
    private sealed class RecordedBot(IBotProcess inner, ReplayRecorder recorder) : IBotProcess
    {
        private bool exited;

        public int Id => inner.Id;

        public bool HasExited
        {
            get
            {
                if (!exited && inner.HasExited)
                {
                    exited = true;
                    recorder.OnPartner(Kind, "call", new JsonObject { ["call"] = "exited", ["args"] = CpuBots.Id(this) });
                }
                return exited;
            }
        }

        public void Stop()
        {
            inner.Stop();
            recorder.OnPartner(Kind, "call", new JsonObject { ["call"] = "stop", ["args"] = CpuBots.Id(this) });
        }
    }

    /// <summary>The recorded process: its id, ended on the frame the game found the recorded one ended.</summary>
    private sealed class ReplayedBot(ReplayFeed feed, int id) : IBotProcess
    {
        private bool exited;

        public int Id => id;

        public bool HasExited => exited || (exited = feed.TryTake(Kind, "exited", CpuBots.Id(this)) != null);

        public void Stop() => feed.Expect(Kind, "stop", CpuBots.Id(this));
    }
}
