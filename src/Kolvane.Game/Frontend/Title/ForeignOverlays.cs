using Kolvane.Game.Platform;
using Kolvane.Game.Services.Ads;
using Kolvane.Game.Services.Screens;

namespace Kolvane.Game.Frontend.Title;

/// <summary>
/// Full-window overlays that belong to other parts of the game: the game-services screens (sign-in,
/// leaderboards, achievements, saved games) and the full-window adverts. While one is up it owns
/// the keyboard as well as the pointer, so the menus leave Escape to it, as a phone leaves its back
/// key to the screen on top.
/// </summary>
public static class ForeignOverlays
{
    public static bool AnyOpen => PlatformUi.Current != null || FullScreenAdverts.AnyUp(App.Current);
}
