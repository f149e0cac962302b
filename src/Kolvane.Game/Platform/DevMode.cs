namespace Kolvane.Game.Platform;

/// <summary>
/// Developer mode: the keys that wipe the store, spawn pieces, raise rows or clear rounds only
/// act while it is on. Off for players; only `--dev` (and tests that ask for it) switch it on.
/// </summary>
public static class DevMode
{
    public static bool Enabled { get; set; }
}
