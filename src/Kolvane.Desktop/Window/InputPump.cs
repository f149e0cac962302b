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
    private static readonly (KeyboardKey From, Key To)[] Keys =
    {
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Z, Key.Z), (KeyboardKey.X, Key.X), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Zero, Key.Zero), (KeyboardKey.One, Key.One), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S),
        (KeyboardKey.F11, Key.F11),
    };

    /// <summary>
    /// Gamepad buttons onto key operations: the D-pad moves, the bottom face button rotates
    /// (as Space does), the left face button holds (as Z does), Start goes back (as Escape does).
    /// </summary>
    internal static readonly (GamepadButton From, Key To)[] PadButtons =
    {
        (GamepadButton.LeftFaceLeft, Key.Left), (GamepadButton.LeftFaceRight, Key.Right),
        (GamepadButton.LeftFaceDown, Key.Down), (GamepadButton.LeftFaceUp, Key.Up),
        (GamepadButton.RightFaceDown, Key.Space), (GamepadButton.RightFaceLeft, Key.Z),
        (GamepadButton.MiddleRight, Key.Escape),
    };

    private const float StickOn = 0.6f;
    private const float StickOff = 0.35f;

    private readonly HashSet<Key> keyboard = new();
    private readonly HashSet<Key> pad = new();
    private readonly HashSet<Key> held = new();
    private bool pointerDown;
    private Vector2 lastMouse = new(float.NaN, float.NaN);
    // Unknown until the first frame: a window that opens without focus has lost nothing.
    private bool? focused;

    /// <summary>Reads the devices and posts what changed.</summary>
    public void Pump(App app, Letterbox box)
    {
        var input = app.Input;
        var pressed = new HashSet<Key>();
        foreach (var (from, to) in Keys)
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

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Post(new WheelEvent(wheel));

        var nowFocused = Raylib.IsWindowFocused();
        if (focused == true && !nowFocused) LoseFocus(app);
        focused = nowFocused;
    }

    private static bool AnyDown(Key k)
    {
        foreach (var (from, to) in Keys)
        {
            if (to == k && Raylib.IsKeyDown(from)) return true;
        }
        return false;
    }

    private void ReadGamepad()
    {
        pad.Clear();
        if (!Raylib.IsGamepadAvailable(0)) return;
        foreach (var (from, to) in PadButtons)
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
        foreach (var k in keyboard.Concat(pad).Where(k => !held.Contains(k)).Distinct().ToList())
        {
            held.Add(k);
            input.KeyDown(k);
        }
        foreach (var k in held.Where(k => !keyboard.Contains(k) && !pad.Contains(k)).ToList())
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
