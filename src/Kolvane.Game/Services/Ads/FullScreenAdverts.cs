using Kolvane.Game.Platform;

namespace Kolvane.Game.Services.Ads;

/// <summary>
/// The full-window adverts as the rest of the game asks about them: their panel names and whether
/// one is up. They are put only as panels directly under a persistent root object, so the
/// question, asked every frame, looks only there.
/// </summary>
public static class FullScreenAdverts
{
    public const string InterstitialPanel = "adInterstitial";
    public const string VideoPanel = "adVideo";

    /// <summary>True while an interstitial or a rewarded video covers the window.</summary>
    public static bool AnyUp(App? app)
    {
        if (app == null) return false;
        var roots = app.Persistent.Children;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveSelf) continue;
            var cards = root.Children;
            for (var j = 0; j < cards.Count; j++)
            {
                var n = cards[j];
                if (n.IsPanel && n.ActiveSelf && !n.IsDestroyed && n.Name is InterstitialPanel or VideoPanel) return true;
            }
        }
        return false;
    }
}
