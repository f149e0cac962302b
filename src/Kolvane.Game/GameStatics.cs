using Kolvane.Game.Data;
using Kolvane.Game.Frontend;

namespace Kolvane.Game;

/// <summary>Puts the game's static state back to a fresh process (tests, and a new headless run).</summary>
public static class GameStatics
{
    public static void Reset()
    {
        Vars.ResetForTests();
        Singletons.ResetAll();
        Services.NativeManager.CountryOverride = "";
        Services.Rooms.InMemoryRooms.ResetForTests();
        Platform.DevMode.Enabled = false;
    }
}
