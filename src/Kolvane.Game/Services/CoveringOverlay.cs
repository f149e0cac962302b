using Kolvane.Game.Platform;
using Kolvane.Game.Services.Ads;
using Kolvane.Game.Services.Screens;

namespace Kolvane.Game.Services;

/// <summary>
/// Whether a full-window screen of another part of the game covers the board: a game-services
/// screen or a full-window advert (the same screens the menus leave Escape to). Asked every frame.
/// </summary>
public static class CoveringOverlay
{
    public static bool IsUp => PlatformUi.Current != null || FullScreenAdverts.AnyUp(App.CurrentOrNull);
}
