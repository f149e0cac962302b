using Kolvane.Game.Data;
using Kolvane.Game.Modes.Arcade;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Modes.Bot;

/// <summary>The result of one headless game played by the bot.</summary>
public readonly record struct BotRunResult(bool Won, int Pieces, double GameSeconds, long Decisions, string End, double ThinkSeconds = 0);

/// <summary>
/// Plays one Stage level or one Arcade round headless: a fresh game with the given seed, the real
/// scene and controller, the bot on the controls, fixed 1/60 s frames.
/// </summary>
public static class BotRun
{
    public const float Dt = 1f / 60f;

    public static BotRunResult Play(bool arcade, int number, int seed, BotStrength strength = BotStrength.Strong,
        int maxPieces = 1200, double maxSeconds = 3600, Action<PlacementBot>? configure = null)
    {
        GameStatics.Reset();
        var sink = Log.Sink;
        Log.Sink = _ => { };
        // No dump reads a verification game's sounds, so none are kept.
        var app = new App(new AppServices { Prefs = new MemoryPreferenceStore(), Seed = seed, KeepSoundRequests = false });
        try
        {
            MissionGame c;
            if (arcade)
            {
                app.LoadSceneNow("ARCADE");
                app.Step(Dt);
                var a = (ArcadeManager)app.ActiveScene!.Controller!;
                // Start straight at the round under test instead of round 1.
                a.StopAllCoroutines();
                a.roundNum = number;
                a.loadLevel(number);
                c = a;
            }
            else
            {
                Vars.level = number;
                app.LoadSceneNow("LEVEL");
                app.Step(Dt);
                c = (MissionGame)app.ActiveScene!.Controller!;
            }
            var bot = app.ActiveScene!.Root.AddBehaviour<BotPlayer>();
            bot.Target = c;
            bot.Bot = new PlacementBot(seed);
            bot.Strength = strength;
            configure?.Invoke(bot.Bot);
            var end = "time";
            while (app.Time < maxSeconds)
            {
                app.Step(Dt);
                if (c.isContinueOpen) { end = "topout"; break; }
                if (c.gameEnd && c.mManager.AllClear) { end = "won"; break; }
                if (bot.Pieces > maxPieces) { end = "pieces"; break; }
            }
            return new BotRunResult(end == "won", bot.Pieces, app.Time, bot.Bot.Decisions, end, bot.Bot.Thinking.TotalSeconds);
        }
        finally
        {
            app.Shutdown();
            Log.Sink = sink;
        }
    }
}
