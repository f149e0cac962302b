using Kolvane.Game.Platform;
using Kolvane.Game.Services.Screens;

namespace Kolvane.Game.Engine;

/// <summary>
/// Whether a full-window screen of another part of the game covers the board: a game-services
/// screen or a full-window advert (the same screens the menus leave Escape to). Asked every frame,
/// so it looks only where adverts are put: as panels directly under a persistent root object.
/// </summary>
public static class CoveringOverlay
{
    private static readonly string[] AdvertPanels = { "adInterstitial", "adVideo" };

    public static bool IsUp
    {
        get
        {
            if (PlatformUi.Current != null) return true;
            var app = App.CurrentOrNull;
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
                    if (n.IsPanel && n.ActiveSelf && !n.IsDestroyed && Array.IndexOf(AdvertPanels, n.Name) >= 0) return true;
                }
            }
            return false;
        }
    }
}
