using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kolvane.Game.Data;
using Kolvane.Game.Frontend;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Modes;

/// <summary>
/// The controller a level is loaded for (Stage's and Arcade's): the loader calls it when the file
/// has been read or could not be.
/// </summary>
public interface ILevelWaiter
{
    /// <summary>The level has been read: set it up.</summary>
    void gameReset();

    /// <summary>The level could not be loaded (no such level, a download error, a file that does not parse).</summary>
    void levelFailed(string reason);
}

/// <summary>
/// Loads one level file (pace and hazards, two missions, the starting board) and then tells the
/// waiting controller (<see cref="ILevelWaiter"/>) to set the level up. Keeps the last good level
/// until the next one has been read completely: a bad file never leaves a half-read level behind.
/// A load that fails tells the controller with the reason, so that it can offer home and retry.
/// With no controller waiting the news is dropped.
/// </summary>
public sealed class Levels : Singleton<Levels>
{
    public const int Rows = 19;
    public const int Columns = 11;

    /// <summary>Arcade round file n is resource n + this.</summary>
    public const int ArcadeOffset = 10000;

    /// <summary>The level server's base address when none is configured.</summary>
    public const string DefaultBaseAddress = "http://127.0.0.1:5080";

    /// <summary>The folder under the base address that holds the test-mode level files.</summary>
    public const string LevelFolder = "/KOLVANE_NEW/";

    private static string dataUrlSetting = DefaultBaseAddress.TrimEnd('/') + LevelFolder;

    /// <summary>
    /// Test-mode download base (always ending in "/KOLVANE_NEW/"). Set through
    /// <see cref="SetBaseAddress"/>, which the host calls for "--level-url URL".
    /// </summary>
    public static string DataUrlSetting => dataUrlSetting;

    /// <summary>
    /// Accepts an absolute http or https address as the level server's base; the level folder is
    /// appended unless the address already ends in it. Anything else is refused and logged.
    /// </summary>
    public static bool SetBaseAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)
            || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            Log.Error($"level server address refused (not an http or https base address): {address}");
            return false;
        }
        var text = uri.GetLeftPart(UriPartial.Path);
        if (!text.EndsWith(LevelFolder, StringComparison.Ordinal)) text = text.TrimEnd('/') + LevelFolder;
        dataUrlSetting = text;
        return true;
    }

    /// <summary>Reads "--level-url URL" from the host's command line, if given.</summary>
    public static void ApplyCommandLine(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] != "--level-url") continue;
            if (i + 1 < args.Count) SetBaseAddress(args[i + 1]);
            else Log.Error("--level-url needs an address");
        }
    }

    /// <summary>Back to the built-in address (tests).</summary>
    public static void ResetSettingsForTests() => dataUrlSetting = DefaultBaseAddress.TrimEnd('/') + LevelFolder;

    public int[,] cubes = new int[Rows, Columns];
    public JsonObject status = new();
    public JsonObject mission = new();
    public int totalDia;
    public string? data;
    public string dataURL = dataUrlSetting;

    /// <summary>Counts loads so that a download finishing after a newer load is ignored.</summary>
    private int loadSerial;

    /// <summary>True while a download is on its way (the controller lets Escape leave meanwhile).</summary>
    public bool Loading { get; private set; }

    protected override void Awake() => dataURL = dataUrlSetting;

    /// <summary>A Stage level: local resource, or the level server in test mode.</summary>
    public void Load(int stage)
    {
        loadSerial++;
        if (Vars.isTest)
        {
            dataURL = dataUrlSetting;
            GetData(dataURL + stage.ToString(CultureInfo.InvariantCulture) + ".txt");
            return;
        }
        LoadLocal(stage);
    }

    /// <summary>An Arcade round file (resource number + 10000).</summary>
    public void Load2(int stage)
    {
        loadSerial++;
        LoadLocal(stage + ArcadeOffset);
    }

    public void LoadLocal(int stage)
    {
        Log.Info("stage : " + stage);
        Loading = false;
        var text = TextResources.Load("map/" + stage.ToString(CultureInfo.InvariantCulture));
        if (text == null)
        {
            Fail($"there is no level file map/{stage}");
            return;
        }
        data = text;
        Apply(text, "map/" + stage);
    }

    /// <summary>Downloads a level file; an error or a newer load in the meantime drops it.</summary>
    public void GetData(string address)
    {
        var serial = ++loadSerial;
        Loading = true;
        App.Current.Http.GetText(address, text =>
        {
            if (serial != loadSerial || IsDestroyed) return;
            Loading = false;
            if (text == null) Fail($"the level file {address} could not be downloaded");
            else Apply(text, address);
        });
    }

    private void Apply(string text, string source)
    {
        if (!LevelFile.TryParse(text, out var file, out var error))
        {
            Fail($"level file {source} rejected: {error}");
            return;
        }
        cubes = file!.Cubes;
        status = file.Status;
        mission = file.Mission;
        totalDia = file.TotalDia;
        Waiter()?.gameReset();
    }

    /// <summary>The first live controller waiting for levels (persistent objects first, then the scene), or none.</summary>
    private static ILevelWaiter? Waiter() => Kolvane.Game.Services.ScreenHooks.Live<ILevelWaiter>().FirstOrDefault();

    private static void Fail(string reason)
    {
        Log.Error(reason);
        Waiter()?.levelFailed(reason);
    }

    // Readers for the status line. Values may be JSON numbers or strings; both are read as text.

    public bool HasStatus(string key) => status.ContainsKey(key) && status[key] != null;

    public string StatusText(string key) => LevelFile.Text(status, key)
        ?? throw new KeyNotFoundException($"level status has no \"{key}\"");

    public float StatusFloat(string key) => float.Parse(StatusText(key), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>A whole-number status value; "3" and 3 read 3, and so does "3.0".</summary>
    public int StatusInt(string key) => (int)StatusFloat(key);

    /// <summary>The status value as a number, or the fallback when it is absent or not a number.</summary>
    public float StatusFloatOr(string key, float fallback) =>
        LevelFile.Text(status, key) is { } t && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public string MissionText(string key) => LevelFile.Text(mission, key) ?? "0_0";
}

/// <summary>One parsed level file. Parsing builds a fresh object; nothing shared is touched.</summary>
public sealed class LevelFile
{
    public int[,] Cubes { get; } = new int[Levels.Rows, Levels.Columns];
    public JsonObject Status { get; private set; } = new();
    public JsonObject Mission { get; private set; } = new();
    public int TotalDia { get; private set; }

    public static string? Text(JsonObject obj, string key)
    {
        if (!obj.TryGetPropertyValue(key, out var node) || node == null) return null;
        if (node is JsonValue v)
        {
            if (v.TryGetValue<string>(out var s)) return s;
            return v.ToJsonString();
        }
        return node.ToJsonString();
    }

    /// <summary>Reads every name and text of the tree once, so that a repeated member or a lone surrogate shows up here and not later in play.</summary>
    private static void Visit(JsonNode node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o) if (child != null) Visit(child);
                break;
            case JsonArray a:
                foreach (var child in a) if (child != null) Visit(child);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                v.GetValue<string>();
                break;
        }
    }

    /// <summary>The status keys read as numbers; each one present must hold a finite number.</summary>
    public static readonly string[] NumericStatus = ["startSpeed", "maxSpeed", "lineUp", "makeBlock", "increaseSpeed", "upSpeed"];

    /// <summary>The first numeric status key whose value is not a finite number (NaN, Infinity, 1e999, a word), or null.</summary>
    private static string? BadNumber(JsonObject status)
    {
        foreach (var key in NumericStatus)
        {
            if (!status.TryGetPropertyValue(key, out var node) || node == null) continue;
            if (node is not JsonValue) return key;
            var text = Text(status, key);
            if (text == null || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) return key;
        }
        return null;
    }

    /// <summary>
    /// Reads the file line by line: status, mission, then board rows from the top down. The end of
    /// the text or a line shorter than 3 characters ends the file.
    /// </summary>
    public static bool TryParse(string text, out LevelFile? file, out string error)
    {
        file = null;
        var f = new LevelFile();
        using var reader = new StringReader(text);
        for (var k = 0; ; k++)
        {
            var line = reader.ReadLine();
            if (line == null || line.Length < 3) break;
            if (k < 2)
            {
                JsonObject? obj;
                try
                {
                    obj = JsonNode.Parse(line) as JsonObject;
                    if (obj != null) Visit(obj);
                }
                catch (JsonException e)
                {
                    error = $"line {k} is not valid JSON ({e.Message})";
                    return false;
                }
                catch (ArgumentException)
                {
                    // JsonObject refuses a name it already holds only when it is first read.
                    error = $"line {k} holds a member twice";
                    return false;
                }
                catch (InvalidOperationException)
                {
                    error = $"line {k} holds a text that is not valid Unicode (a lone surrogate)";
                    return false;
                }
                if (obj == null)
                {
                    error = $"line {k} is not a JSON object";
                    return false;
                }
                if (k == 0)
                {
                    if (BadNumber(obj) is { } bad)
                    {
                        error = $"status \"{bad}\" is not a finite number";
                        return false;
                    }
                    f.Status = obj;
                }
                else f.Mission = obj;
                continue;
            }
            var row = 20 - k;
            if (row < 0)
            {
                error = "more than 19 board lines";
                return false;
            }
            var pieces = line.Split(',');
            if (pieces.Length - 1 > Levels.Columns)
            {
                error = $"line {k} holds more than {Levels.Columns} values";
                return false;
            }
            for (var c = 0; c < pieces.Length - 1; c++)
            {
                if (!int.TryParse(pieces[c], NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
                {
                    error = $"line {k} value {c + 1} is not an integer: \"{pieces[c]}\"";
                    return false;
                }
                f.Cubes[row, c] = code;
                if (code >= 80 && code <= 89) f.TotalDia++;
            }
        }
        error = "";
        file = f;
        return true;
    }
}
