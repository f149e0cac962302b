using Kolvane.Desktop.Window;
using Kolvane.Game.Hosting;
using Kolvane.Game.Platform.Replays;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Kolvane.Desktop;

/// <summary>
/// Replay playback in the window: the recorded inputs drive the game, the player's keys drive
/// the playback. Space or P pauses, 1–4 pick 0.5×, 1×, 2× or 4×, the right arrow (or the full
/// stop) steps one frame while paused, Escape leaves. The menus before the game run unseen.
/// With --replay-shot PATH the window writes a picture (canvas, or window with
/// --screenshot-window) when the game's end is reached and closes: tests and the docs use it.
/// </summary>
internal sealed partial class WindowGame
{
    private static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];

    private Replay? replay;

    /// <summary>Drawn over the window after the canvas (the replay's strip).</summary>
    private Action? windowOverlay;

    /// <summary>Plays this replay instead of a session of the player's own.</summary>
    public WindowGame WithReplay(Replay recorded)
    {
        replay = recorded;
        return this;
    }

    private int RunReplay(Replay recorded)
    {
        var player = new ReplayPlayer(app!, recorded);
        try
        {
            while (app!.Frame < player.StartFrame && !player.Done) player.StepFrame();
            var speed = 1;
            var paused = false;
            var clock = new FixedSteps();
            windowOverlay = () => DrawReplayBar(recorded, player, paused, Speeds[speed]);
            sounds!.StartRendering();
            while (!Raylib.WindowShouldClose() && !screen.QuitRequested)
            {
                TrackWindowSize();
                RepaintIfGrown();
                audio?.Update();
                if (Raylib.IsKeyPressed(KeyboardKey.Escape)) break;
                if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P)) paused = !paused;
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) screen.FullScreen = !screen.FullScreen;
                for (var k = 0; k < Speeds.Length; k++)
                    if (Raylib.IsKeyPressed(KeyboardKey.One + k)) speed = k;
                var dt = Raylib.GetFrameTime();
                var steps = paused ? 0 : clock.Take(dt * Speeds[speed]);
                if (paused && (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.Period))) steps = 1;
                for (var i = 0; i < steps && !player.Done; i++) player.StepFrame();

                DrawFrame();
                if (player.Done && Extra("replay-shot") is { } shot)
                {
                    return Screenshot(shot) ? 0 : 1;
                }
            }
            return 0;
        }
        catch (Exception e) when (ReplayHost.Reason(e) is { } reason)
        {
            Console.Error.WriteLine($"kolvane: the replay stopped at frame {app!.Frame}: {reason.Message}");
            return 1;
        }
        finally
        {
            player.Stop();
        }
    }

    /// <summary>A strip along the bottom of the window: what is playing, how far, and the keys.</summary>
    private void DrawReplayBar(Replay recorded, ReplayPlayer player, bool paused, float speed)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var bar = Math.Max(28, h / 24);
        Raylib.DrawRectangle(0, h - bar, w, bar, new Color(11, 18, 51, 220));
        var span = Math.Max(1, recorded.EndFrame - recorded.StartFrame);
        var done = Math.Clamp((double)(app!.Frame - recorded.StartFrame) / span, 0, 1);
        Raylib.DrawRectangle(0, h - bar, (int)(w * done), 3, new Color(255, 210, 74, 255));
        var state = player.Done ? "END" : paused ? "PAUSED" : $"{speed:0.#}x";
        // The game as the replays card names it ("BATTLE", "STAGE 37"), not its scene.
        var game = Kolvane.Game.Frontend.Title.ReplaysCard.Describe(new ReplayEntry("", recorded.Recorded, recorded.Mode, recorded.Level, recorded.Score, false));
        var text = $"REPLAY {game}  {state}   |  SPACE pause  1-4 speed  RIGHT step  ESC leave";
        var size = Math.Max(10, bar / 2);
        while (size > 10 && Raylib.MeasureText(text, size) > w - 20) size--;
        Raylib.DrawText(text, 10, h - bar + (bar - size) / 2, size, Color.White);
    }
}
