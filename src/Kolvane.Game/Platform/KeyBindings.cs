using System.Text.Json;

namespace Kolvane.Game.Platform;

/// <summary>The game keys a player can rebind, in the order the controls card lists them.</summary>
public enum GameAction
{
    MoveLeft,
    MoveRight,
    Down,
    Up,
    Rotate,
    Hold,
    Back,
}

/// <summary>Why a rebinding was refused (or that it was taken).</summary>
public enum BindOutcome
{
    Bound,
    /// <summary>The key or button already serves another action.</summary>
    Conflict,
    /// <summary>The key belongs to the window or to text entry (full screen, Enter, Backspace).</summary>
    Reserved,
}

/// <summary>
/// Which physical key and gamepad button drive each game action. Physical keys and buttons are
/// the host's names for them ("LEFT", "SPACE", "W"; "DPAD_LEFT", "A", "START"); the game only
/// stores and shows them. The game itself still reads its own <see cref="Key"/>s, so scripts and
/// the on-screen controls never depend on a player's bindings. Stored as one JSON text under
/// <see cref="PrefKey"/>; a damaged or partial text keeps the defaults for what it cannot give.
/// </summary>
public sealed class KeyBindings
{
    public const string PrefKey = "keyBindings";

    /// <summary>Keys the window keeps for itself or for text entry; never bound to an action.</summary>
    public static readonly IReadOnlySet<string> ReservedKeys = new HashSet<string>(StringComparer.Ordinal) { "F11", "ENTER", "KP_ENTER", "BACKSPACE" };

    private static readonly (GameAction Action, Key Key, string Keyboard, string Pad)[] Defaults =
    [
        (GameAction.MoveLeft, Key.Left, "LEFT", "DPAD_LEFT"),
        (GameAction.MoveRight, Key.Right, "RIGHT", "DPAD_RIGHT"),
        (GameAction.Down, Key.Down, "DOWN", "DPAD_DOWN"),
        (GameAction.Up, Key.Up, "UP", "DPAD_UP"),
        (GameAction.Rotate, Key.Space, "SPACE", "A"),
        (GameAction.Hold, Key.Z, "Z", "X"),
        (GameAction.Back, Key.Escape, "ESCAPE", "START"),
    ];

    private readonly string[] keyboard = new string[Defaults.Length];
    private readonly string[] pad = new string[Defaults.Length];

    public KeyBindings() => Reset();

    public static IReadOnlyList<GameAction> Actions { get; } = Defaults.Select(d => d.Action).ToArray();

    /// <summary>Raised after any change, so a host can rebuild its key table.</summary>
    public event Action? Changed;

    /// <summary>The game key an action presses.</summary>
    public static Key GameKey(GameAction action) => Defaults[(int)action].Key;

    /// <summary>The action's caption on the controls card.</summary>
    public static string Caption(GameAction action) => action switch
    {
        GameAction.MoveLeft => "MOVE LEFT",
        GameAction.MoveRight => "MOVE RIGHT",
        GameAction.Down => "DOWN",
        GameAction.Up => "UP",
        GameAction.Rotate => "ROTATE",
        GameAction.Hold => "HOLD",
        _ => "BACK / PAUSE",
    };

    public string KeyboardKey(GameAction action) => keyboard[(int)action];

    public string PadButton(GameAction action) => pad[(int)action];

    /// <summary>The game key a physical key presses, or null when it drives no action.</summary>
    public Key? ForKeyboard(string physical) => Find(keyboard, physical) is { } a ? GameKey(a) : null;

    /// <summary>The game key a gamepad button presses, or null when it drives no action.</summary>
    public Key? ForPad(string physical) => Find(pad, physical) is { } a ? GameKey(a) : null;

    /// <summary>The action a physical key or button already serves.</summary>
    public GameAction? BoundTo(string physical, bool isPad) => Find(isPad ? pad : keyboard, physical);

    /// <summary>Binds a key (or button) to an action unless another action has it or it is reserved.</summary>
    public BindOutcome TryBind(GameAction action, string physical, bool isPad)
    {
        if (!isPad && ReservedKeys.Contains(physical)) return BindOutcome.Reserved;
        var table = isPad ? pad : keyboard;
        if (Find(table, physical) is { } other && other != action) return BindOutcome.Conflict;
        if (table[(int)action] == physical) return BindOutcome.Bound;
        table[(int)action] = physical;
        Changed?.Invoke();
        return BindOutcome.Bound;
    }

    public void Reset()
    {
        foreach (var d in Defaults)
        {
            keyboard[(int)d.Action] = d.Keyboard;
            pad[(int)d.Action] = d.Pad;
        }
        Changed?.Invoke();
    }

    public bool IsDefault => Defaults.All(d => keyboard[(int)d.Action] == d.Keyboard && pad[(int)d.Action] == d.Pad);

    // ---- storage ------------------------------------------------------------------------------

    private sealed record Entry(string? Key, string? Pad);

    public string ToJson() =>
        JsonSerializer.Serialize(Actions.ToDictionary(a => a.ToString(), a => new Entry(keyboard[(int)a], pad[(int)a])));

    /// <summary>
    /// Reads a stored text. An entry that is missing, not a name, reserved, or that would give one
    /// key to two actions is dropped, and its action keeps its default when that key is still
    /// free (else it stays unbound); the outcome says whether anything was dropped.
    /// </summary>
    public bool LoadJson(string text)
    {
        Dictionary<string, Entry?>? stored = null;
        try
        {
            stored = JsonSerializer.Deserialize<Dictionary<string, Entry?>>(text);
        }
        catch (JsonException)
        {
        }
        Array.Fill(keyboard, "");
        Array.Fill(pad, "");
        var clean = stored != null;
        foreach (var (name, entry) in stored ?? new Dictionary<string, Entry?>())
        {
            if (!Enum.TryParse<GameAction>(name, ignoreCase: false, out var action) || !Enum.IsDefined(action) || entry == null || keyboard[(int)action] != "")
            {
                clean = false;
                continue;
            }
            clean &= Take(keyboard, action, entry.Key, ReservedKeys);
            clean &= Take(pad, action, entry.Pad, null);
        }
        foreach (var d in Defaults)
        {
            if (keyboard[(int)d.Action] == "")
            {
                if (Find(keyboard, d.Keyboard) == null) keyboard[(int)d.Action] = d.Keyboard;
            }
            if (pad[(int)d.Action] == "" && Find(pad, d.Pad) == null) pad[(int)d.Action] = d.Pad;
        }
        Changed?.Invoke();
        return clean;
    }

    /// <summary>Loads the player's bindings from the store (defaults when none are stored).</summary>
    public void Load(IPreferenceStore prefs)
    {
        if (!prefs.HasKey(PrefKey))
        {
            Reset();
            return;
        }
        if (!LoadJson(prefs.GetString(PrefKey))) Log.Info("key bindings: part of the stored bindings could not be read; those keys are back to their defaults");
    }

    public void Save(IPreferenceStore prefs)
    {
        if (IsDefault) prefs.DeleteKey(PrefKey);
        else prefs.SetString(PrefKey, ToJson());
    }

    private static bool Take(string[] table, GameAction action, string? physical, IReadOnlySet<string>? reserved)
    {
        if (physical == null || physical.Length is 0 or > 24 || !physical.All(c => c is >= 'A' and <= 'Z' or >= '0' and <= '9' or '_')) return false;
        if (reserved != null && reserved.Contains(physical)) return false;
        // Two actions on one key: the one read first keeps it.
        if (Find(table, physical) is { } other && other != action) return false;
        table[(int)action] = physical;
        return true;
    }

    private static GameAction? Find(string[] table, string physical)
    {
        if (physical.Length == 0) return null;
        for (var i = 0; i < table.Length; i++)
            if (table[i] == physical) return (GameAction)i;
        return null;
    }
}
