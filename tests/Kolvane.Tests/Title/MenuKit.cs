using System.Numerics;
using Kolvane.Game.Data;
using Kolvane.Game.Platform;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Title;

/// <summary>A scene with nothing in it, standing in for a mode another branch builds.</summary>
public sealed class StandInScene : ISceneBuilder
{
    public void Build(Scene scene) { }
}

/// <summary>Shared steps of the menu tests: progress in the store, taps and waits like a player's.</summary>
internal static class MenuKit
{
    /// <summary>Stores a progress list with the first <paramref name="cleared"/> stages cleared.</summary>
    public static void StoreProgress(IPreferenceStore prefs, int cleared)
    {
        var list = new int[Vars.maxLevel];
        for (var i = 0; i < cleared; i++) list[i] = 1;
        prefs.SetString("clearLevel", Vars.ProgressText(list));
    }

    /// <summary>Registers an empty scene under each name the current build does not have.</summary>
    public static void StandIn(TestGame g, params string[] names)
    {
        foreach (var n in names)
        {
            if (!g.App.Scenes.Contains(n)) g.App.Scenes.Register(n, typeof(StandInScene));
        }
    }

    /// <summary>Presses and releases the pointer on the named touch area, then lets one frame run.</summary>
    public static void Tap(TestGame g, string touchArea)
    {
        var area = g.App.FindTouchArea(touchArea) ?? throw new Xunit.Sdk.XunitException($"no live touch area \"{touchArea}\"");
        TapAt(g, new Vector2(area.WorldPosition.X, area.WorldPosition.Y));
    }

    public static void TapAt(TestGame g, Vector2 p)
    {
        g.App.Input.Post(new PointerEvent(p, PointerAction.Down));
        g.App.Input.Post(new PointerEvent(p, PointerAction.Up));
        g.Frames(1);
    }

    /// <summary>A title button: the tap, then the short wait before its handler runs.</summary>
    public static void Press(TestGame g, string touchArea)
    {
        Tap(g, touchArea);
        g.Seconds(0.05);
    }

    public static void KeyTap(TestGame g, Key key)
    {
        g.App.Input.KeyDown(key);
        g.Frames(1);
        g.App.Input.KeyUp(key);
        g.Frames(1);
    }

    public static bool Shown(TestGame g, string name) => g.App.Find(name) != null;
}
