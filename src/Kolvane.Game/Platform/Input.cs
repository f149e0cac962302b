using System.Numerics;

namespace Kolvane.Game.Platform;

/// <summary>The keys the game reads. Hosts map their own key codes onto these.</summary>
public enum Key
{
    Left, Right, Up, Down, Space, Z, X, Escape, Enter, Backspace, Zero, One, A, S, F11,
}

/// <summary>One event from a host (window, gamepad, automation runner), queued until the snapshot.</summary>
public abstract record InputEvent;
public sealed record KeyEvent(Key Key, bool Down) : InputEvent;
public sealed record PointerEvent(Vector2 Position, PointerAction Action) : InputEvent;
public sealed record WheelEvent(float Delta) : InputEvent;
public sealed record TextEvent(string Text) : InputEvent;
/// <summary>A physical key or gamepad button by its host name, sent while <see cref="InputState.CapturingRawKeys"/>.</summary>
public sealed record RawPressEvent(string Name, bool Pad) : InputEvent;

public enum PointerAction { Down, Up, Move }

/// <summary>
/// Keyboard and pointer state for the current frame. Events posted by a host are applied at the
/// frame's input snapshot; key-down and key-up are true for exactly the frame of the change.
/// </summary>
public sealed class InputState
{
    private readonly object gate = new();
    private readonly List<InputEvent> queue = new();
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> downs = new();
    private readonly HashSet<Key> ups = new();
    private TouchArea? pressedArea;
    private Vector2 lastPointer;

    public Vector2 PointerPosition { get; private set; }

    /// <summary>True once a pointer event has come (before it, <see cref="PointerPosition"/> is no place).</summary>
    public bool PointerSeen { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    public float Wheel { get; private set; }
    public TextField? FocusedField { get; set; }

    /// <summary>Which physical keys and buttons drive the game keys (read by the window host).</summary>
    public KeyBindings Bindings { get; } = new();

    /// <summary>
    /// While set, the host sends the physical presses as <see cref="RawPressEvent"/>s and no game
    /// keys (the controls card is waiting for the key to bind).
    /// </summary>
    public bool CapturingRawKeys { get; set; }

    /// <summary>Physical presses of this frame while capturing.</summary>
    public IReadOnlyList<RawPressEvent> RawPresses => rawPresses;

    private readonly List<RawPressEvent> rawPresses = new();

    /// <summary>The touch area under the pointer's press, while held.</summary>
    public TouchArea? PressedArea => pressedArea;

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => downs.Contains(k);
    public bool GetKeyUp(Key k) => ups.Contains(k);

    /// <summary>Thread-safe: hosts may post from their own event callbacks.</summary>
    public void Post(InputEvent e)
    {
        lock (gate) queue.Add(e);
    }

    public void KeyDown(Key k) => Post(new KeyEvent(k, true));
    public void KeyUp(Key k) => Post(new KeyEvent(k, false));

    /// <summary>Frame step 2: applies queued events and dispatches the pointer to touch areas.</summary>
    internal void Snapshot(App app)
    {
        downs.Clear();
        ups.Clear();
        rawPresses.Clear();
        Wheel = 0;
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        InputEvent[] events;
        lock (gate)
        {
            events = queue.ToArray();
            queue.Clear();
        }
        foreach (var e in events)
        {
            app.Recorder?.OnInput(app.Frame, e);
            switch (e)
            {
                case KeyEvent { Down: true } k:
                    if (held.Add(k.Key)) downs.Add(k.Key);
                    if (k.Key == Key.Backspace) FocusedField?.Type("\b");
                    break;
                case KeyEvent k:
                    if (held.Remove(k.Key)) ups.Add(k.Key);
                    break;
                case WheelEvent w:
                    Wheel += w.Delta;
                    break;
                case RawPressEvent r:
                    rawPresses.Add(r);
                    break;
                case TextEvent t:
                    if (FocusedField is { IsLive: true } f) f.Type(t.Text);
                    break;
                case PointerEvent p:
                    ApplyPointer(app, p);
                    break;
            }
        }
    }

    private void ApplyPointer(App app, PointerEvent p)
    {
        PointerPosition = p.Position;
        PointerSeen = true;
        switch (p.Action)
        {
            case PointerAction.Down:
                PointerHeld = true;
                PointerPressedThisFrame = true;
                lastPointer = p.Position;
                pressedArea = app.HitTest(p.Position);
                if (pressedArea is not TextField) FocusedField = null;
                pressedArea?.Press();
                break;
            case PointerAction.Move:
                if (pressedArea != null && PointerHeld)
                {
                    pressedArea.Drag(p.Position - lastPointer);
                }
                lastPointer = p.Position;
                break;
            case PointerAction.Up:
                PointerHeld = false;
                PointerReleasedThisFrame = true;
                var area = pressedArea;
                pressedArea = null;
                if (area == null) break;
                area.Release();
                if (area.IsLive && area.Contains(p.Position)) area.Click();
                break;
        }
    }

    /// <summary>Forgets held keys and pointer (scene loads and focus loss).</summary>
    internal void ReleaseAll()
    {
        foreach (var k in held) ups.Add(k);
        held.Clear();
        pressedArea?.Release();
        pressedArea = null;
        PointerHeld = false;
        FocusedField = null;
    }
}
