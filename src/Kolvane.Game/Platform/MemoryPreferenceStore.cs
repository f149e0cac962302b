/*
 * Holds int and string preferences in one dictionary with ordinal keys; reading a key that is
 * missing or holds the other type gives 0 or an empty string instead of failing.
 */
namespace Kolvane.Game.Platform;

/// <summary>A preference store kept in memory only (tests, and the fallback before a file opens).</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);

    public int GetInt(string key) => Values.TryGetValue(key, out var v) && v is int i ? i : 0;

    public string GetString(string key) => Values.TryGetValue(key, out var v) && v is string s ? s : "";

    public virtual void SetInt(string key, int value) => Values[key] = value;

    public virtual void SetString(string key, string value) => Values[key] = value ?? "";

    public bool HasKey(string key) => Values.ContainsKey(key);

    public virtual void DeleteKey(string key) => Values.Remove(key);

    public virtual void DeleteAll() => Values.Clear();

    /// <summary>
    /// Copies into a new sorted dictionary, so later writes do not show in it.
    /// </summary>
    public IReadOnlyDictionary<string, object> Snapshot() =>
        new SortedDictionary<string, object>(Values, StringComparer.Ordinal);
}
