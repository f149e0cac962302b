using System.Numerics;
using Kolvane.Game.Platform;
using Raylib_cs;

namespace Kolvane.Desktop.Window;

/// <summary>
/// Turns the window's keyboard, mouse and gamepad into the game's input events once a frame.
/// The mouse is the phone's touch: a press inside the canvas, its drags and its release.
/// The gamepad drives the same key operations as the keyboard; a key counts as held while
/// any device holds it.
/// </summary>
internal sealed class InputPump
{
    /// <summary>
    /// Keys that are not rebindable game actions: text entry, full screen and the development
    /// keys. A physical key bound to an action drives only that action.
    /// </summary>
    private static readonly (KeyboardKey From, Key To)[] FixedKeys =
    {
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Zero, Key.Zero), (KeyboardKey.One, Key.One), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S),
        (KeyboardKey.X, Key.X), (KeyboardKey.F11, Key.F11),
    };

    /// <summary>Every keyboard key a player can bind, by the name bindings store.</summary>
    internal static readonly (KeyboardKey Key, string Name)[] NamedKeys = BindableKeys();

    // A plain loop: query operators over these enums would be compiled at start-up, even in a
    // ReadyToRun build.
    private static (KeyboardKey, string)[] BindableKeys()
    {
        var all = Enum.GetValues<KeyboardKey>();
        var keys = new (KeyboardKey, string)[all.Length];
        var n = 0;
        foreach (var k in all)
            if (k is not (KeyboardKey.Null or KeyboardKey.Back or KeyboardKey.Menu or KeyboardKey.VolumeUp or KeyboardKey.VolumeDown))
                keys[n++] = (k, KeyName(k));
        Array.Resize(ref keys, n);
        return keys;
    }

    /// <summary>Gamepad buttons by the names bindings store.</summary>
    internal static readonly (GamepadButton Button, string Name)[] NamedButtons =
    {
        (GamepadButton.LeftFaceUp, "DPAD_UP"), (GamepadButton.LeftFaceRight, "DPAD_RIGHT"),
        (GamepadButton.LeftFaceDown, "DPAD_DOWN"), (GamepadButton.LeftFaceLeft, "DPAD_LEFT"),
        (GamepadButton.RightFaceUp, "Y"), (GamepadButton.RightFaceRight, "B"),
        (GamepadButton.RightFaceDown, "A"), (GamepadButton.RightFaceLeft, "X"),
        (GamepadButton.LeftTrigger1, "LB"), (GamepadButton.LeftTrigger2, "LT"),
        (GamepadButton.RightTrigger1, "RB"), (GamepadButton.RightTrigger2, "RT"),
        (GamepadButton.MiddleLeft, "BACK"), (GamepadButton.Middle, "GUIDE"), (GamepadButton.MiddleRight, "START"),
        (GamepadButton.LeftThumb, "LSTICK"), (GamepadButton.RightThumb, "RSTICK"),
    };

    /// <summary>"LeftShift" reads "LEFT_SHIFT", "Kp4" "KP4", "Zero" "0": what the controls card shows.</summary>
    internal static string KeyName(KeyboardKey k)
    {
        if (k is >= KeyboardKey.Zero and <= KeyboardKey.Nine) return ((int)(k - KeyboardKey.Zero)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var text = k.ToString();
        var b = new System.Text.StringBuilder(text.Length + 4);
        for (var i = 0; i < text.Length; i++)
        {
            if (i > 0 && char.IsUpper(text[i])) b.Append('_');
            b.Append(char.ToUpperInvariant(text[i]));
        }
        return b.ToString();
    }

    // The physical keys and buttons that drive game keys under the current bindings.
    private (KeyboardKey From, Key To)[] keys = [];
    private (GamepadButton From, Key To)[] padButtons = [];
    private KeyBindings? bound;

    /// <summary>Rebuilds the key tables from the bindings (at start and after every change).</summary>
    internal void Bind(KeyBindings bindings)
    {
        if (bound != bindings)
        {
            if (bound != null) bound.Changed -= Rebuild;
            bound = bindings;
            bindings.Changed += Rebuild;
        }
        Rebuild();
    }

    private void Rebuild()
    {
        var b = bound!;
        var list = new List<(KeyboardKey, Key)>();
        foreach (var (k, name) in NamedKeys)
        {
            if (b.ForKeyboard(name) is { } action) list.Add((k, action));
            else if (b.BoundTo(name, isPad: false) == null)
                foreach (var (from, to) in FixedKeys)
                    if (from == k) list.Add((k, to));
        }
        keys = list.ToArray();
        var buttons = new (GamepadButton, Key)[NamedButtons.Length];
        var count = 0;
        foreach (var (button, name) in NamedButtons)
            if (b.ForPad(name) is { } key) buttons[count++] = (button, key);
        Array.Resize(ref buttons, count);
        padButtons = buttons;
    }

    private const float StickOn = 0.6f;
    private const float StickOff = 0.35f;

    private readonly HashSet<Key> keyboard = new();
    private readonly HashSet<Key> pad = new();
    private readonly HashSet<Key> held = new();
    private readonly List<Key> released = new();
    private bool pointerDown;
    private Vector2 lastMouse = new(float.NaN, float.NaN);
    private bool? cursorOnScreen;
    private bool handShown;

    /// <summary>The keyboard focus was on the window at the last frame.</summary>
    public bool Focused => focused == true;

    /// <summary>The mouse was over the window at the last frame.</summary>
    public bool PointerInside => cursorOnScreen == true;

    /// <summary>Where the mouse was at the last frame, in window pixels (0 before the first).</summary>
    public int MouseX => float.IsNaN(lastMouse.X) ? 0 : (int)MathF.Round(lastMouse.X);

    /// <inheritdoc cref="MouseX"/>
    public int MouseY => float.IsNaN(lastMouse.Y) ? 0 : (int)MathF.Round(lastMouse.Y);

    /// <summary>True after the mouse left the window (until it comes back).</summary>
    public bool PointerAway { get; private set; }

    /// <summary>The pointing hand over anything pressable, the arrow elsewhere.</summary>
    public void ShowPointingHand(bool hand)
    {
        if (hand == handShown) return;
        handShown = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }
    // Unknown until the first frame: a window that opens without focus has lost nothing.
    private bool? focused;

    /// <summary>
    /// Builds the key tables for the game's bindings and runs the frame's bookkeeping once with
    /// nothing held, so that its first real frame finds them ready and compiled. Touches no
    /// device (runs on a worker before the window exists); changes nothing the game sees.
    /// </summary>
    public void Prepare(InputState input)
    {
        Bind(input.Bindings);
        var none = new HashSet<Key>();
        keyboard.RemoveWhere(k => !none.Contains(k) && !AnyDown(k));
        Publish(input);
    }

    /// <summary>Reads the devices and posts what changed.</summary>
    public void Pump(App app, Letterbox box)
    {
        var input = app.Input;
        if (bound != input.Bindings) Bind(input.Bindings);
        if (input.CapturingRawKeys)
        {
            // The controls card waits for a key: every press goes to it, no game key moves.
            foreach (var (k, name) in NamedKeys)
                if (Raylib.IsKeyPressed(k)) input.Post(new RawPressEvent(name, Pad: false));
            if (Raylib.IsGamepadAvailable(0))
                foreach (var (button, name) in NamedButtons)
                    if (Raylib.IsGamepadButtonPressed(0, button)) input.Post(new RawPressEvent(name, Pad: true));
            keyboard.Clear();
            pad.Clear();
            Publish(input);
            return;
        }
        var pressed = new HashSet<Key>();
        foreach (var (from, to) in keys)
        {
            if (!Raylib.IsKeyPressed(from)) continue;
            pressed.Add(to);
            keyboard.Add(to);
        }
        // A key is up once none of the keys mapped onto it is down (a tap within one frame
        // still counts as one press).
        keyboard.RemoveWhere(k => !pressed.Contains(k) && !AnyDown(k));
        // Held Backspace repeats, as text fields expect.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.KeyDown(Key.Backspace);

        ReadGamepad();
        Publish(input);

        for (var ch = Raylib.GetCharPressed(); ch > 0; ch = Raylib.GetCharPressed())
        {
            if (ch is >= 32 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                input.Post(new TextEvent(char.ConvertFromUtf32(ch)));
        }

        var mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && box.ToCanvas(mouse) is { } down)
        {
            pointerDown = true;
            input.Post(new PointerEvent(down, PointerAction.Down));
        }
        else if (mouse != lastMouse && !float.IsNaN(lastMouse.X))
        {
            input.Post(new PointerEvent(box.ToCanvasClamped(mouse), PointerAction.Move));
        }
        if (pointerDown && (Raylib.IsMouseButtonReleased(MouseButton.Left) || !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            pointerDown = false;
            input.Post(new PointerEvent(box.ToCanvasClamped(mouse), PointerAction.Up));
        }
        lastMouse = mouse;
        // Leaving the window ends the hover; scripts move the game's pointer without the mouse.
        var onScreen = Raylib.IsCursorOnScreen();
        if (cursorOnScreen is { } was && onScreen != was) PointerAway = !onScreen;
        cursorOnScreen = onScreen;

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Post(new WheelEvent(wheel));

        var nowFocused = Raylib.IsWindowFocused();
        if (focused == true && !nowFocused) LoseFocus(app);
        focused = nowFocused;
    }

    private bool AnyDown(Key k)
    {
        foreach (var (from, to) in keys)
        {
            if (to == k && Raylib.IsKeyDown(from)) return true;
        }
        return false;
    }

    private void ReadGamepad()
    {
        pad.Clear();
        if (!Raylib.IsGamepadAvailable(0)) return;
        foreach (var (from, to) in padButtons)
        {
            if (Raylib.IsGamepadButtonDown(0, from)) pad.Add(to);
        }
        // The left stick acts as a D-pad, with a dead zone and some hysteresis against jitter.
        var x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        var y = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        Stick(x < -StickOn, x > -StickOff, Key.Left);
        Stick(x > StickOn, x < StickOff, Key.Right);
        Stick(y > StickOn, y < StickOff, Key.Down);
        Stick(y < -StickOn, y > -StickOff, Key.Up);
    }

    private void Stick(bool on, bool off, Key key)
    {
        if (on || (held.Contains(key) && !off && !keyboard.Contains(key))) pad.Add(key);
    }

    private void Publish(InputState input)
    {
        // Plain loops over the sets (this runs every frame): presses first, then releases.
        foreach (var k in keyboard)
            if (held.Add(k)) input.KeyDown(k);
        foreach (var k in pad)
            if (held.Add(k)) input.KeyDown(k);
        released.Clear();
        foreach (var k in held)
            if (!keyboard.Contains(k) && !pad.Contains(k)) released.Add(k);
        foreach (var k in released)
        {
            held.Remove(k);
            input.KeyUp(k);
        }
    }

    /// <summary>
    /// Like the phone app going to the background: release whatever is held (no key stays
    /// stuck down) and tell the game, whose running controller pauses itself.
    /// </summary>
    private void LoseFocus(App app)
    {
        foreach (var k in held) app.Input.KeyUp(k);
        held.Clear();
        keyboard.Clear();
        if (pointerDown)
        {
            pointerDown = false;
            app.Input.Post(new PointerEvent(app.Input.PointerPosition, PointerAction.Up));
        }
        app.NotifyFocusLost();
    }
}
