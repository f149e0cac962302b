namespace Kolvane.Game.Data;

/// <summary>The player's words for the stored keys, for messages about settings that had to be reset.</summary>
public static class StoredSettingNames
{
    private static readonly Dictionary<string, string> Words = new(StringComparer.Ordinal)
    {
        ["bgm"] = "music", ["snd"] = "sound effects", ["controllType"] = "control layout", ["hand"] = "control hand",
        ["playTime"] = "advert pacing", ["clearLevel"] = "cleared stages", ["arcadeBestScore"] = "Arcade best",
        ["classicBestScore"] = "Classic best", ["multiWin"] = "battles won", ["multiLose"] = "battles lost",
        ["multiPoint"] = "battle points", ["star"] = "stars", ["autoLogin"] = "automatic sign-in",
        ["loadGame"] = "cloud load offer", ["?"] = "a setting with an unreadable name",
    };

    /// <summary>What the player calls the setting under <paramref name="key"/> (the key itself when it has no name).</summary>
    public static string Of(string key) => Words.GetValueOrDefault(key, key);
}
