using System.Reflection;
using Kolvane.Game.Data;
using Kolvane.Game.Frontend;

namespace Kolvane.Game;

/// <summary>Puts the game's static state back to a fresh process (tests, and a new headless run).</summary>
public static class GameStatics
{
    public static void Reset()
    {
        Vars.ResetForTests();
        foreach (var t in typeof(GameStatics).Assembly.GetTypes())
        {
            var b = t.BaseType;
            if (t.IsAbstract || b == null || !b.IsGenericType || b.GetGenericTypeDefinition() != typeof(Singleton<>)) continue;
            b.GetMethod(nameof(Singleton<Frontend.Audio.AudioManager>.ResetForTests), BindingFlags.Public | BindingFlags.Static)!
                .Invoke(null, null);
        }
        Services.NativeManager.CountryOverride = "";
        Services.Rooms.InMemoryRooms.ResetForTests();
        Platform.DevMode.Enabled = false;
    }
}
