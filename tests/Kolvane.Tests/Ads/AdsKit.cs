using System.Numerics;
using System.Text.Json.Nodes;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;
using Kolvane.Game.Services.Ads;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Ads;

/// <summary>An empty scene, so tests have a "UI Root" to open panels under.</summary>
public sealed class EmptySceneBuilder : ISceneBuilder
{
    public void Build(Scene scene) { }
}

/// <summary>Stands in for a screen that the facade pays (the shop, the stage select).</summary>
public sealed class PaidScreen : Behaviour, IRewardScreen
{
    public int Enabled, Paid;
    public void enableAdBtn() => Enabled++;
    public void adWatchComplete() => Paid++;
}

internal static class AdsKit
{
    /// <summary>A fresh game with an empty scene and the ads facade started on these settings.</summary>
    public static AdMobManager Start(TestGame g, AdsSettings settings)
    {
        g.App.Scenes.Register("ADS_TEST", typeof(EmptySceneBuilder));
        g.App.LoadSceneNow("ADS_TEST");
        var ads = AdMobManager.Instance!;
        ads.Configure(settings);
        ads.Init();
        return ads;
    }

    public static Node UiRoot(TestGame g) => g.App.ActiveScene!.UiRoot;

    public static PaidScreen AddScreen(TestGame g, string name) =>
        UiRoot(g).AddNode(name).AddBehaviour<PaidScreen>();

    /// <summary>Presses and releases the pointer on the named touch area, as a player would.</summary>
    public static void Tap(TestGame g, string touchArea)
    {
        var area = g.App.FindTouchArea(touchArea) ?? throw new Xunit.Sdk.XunitException($"no live touch area {touchArea}");
        var p = new Vector2(area.WorldPosition.X, area.WorldPosition.Y);
        g.App.Input.Post(new PointerEvent(p, PointerAction.Down));
        g.App.Input.Post(new PointerEvent(p, PointerAction.Up));
        g.Frames(1);
    }

    public static JsonObject Dump(AdMobManager ads)
    {
        var d = new JsonObject();
        ads.WriteDump(d);
        return d["ads"]!.AsObject();
    }

    public static bool Visible(TestGame g, string node) => g.App.Find(node) != null;
}
