/*
 * Lets the player rebind actions: Build makes a hidden card with two cells per action, and a press
 * on a cell calls Wait, which records the action and device and turns on raw key capture in the
 * input. While a wait is on, Update looks through the frame's raw presses and hands the first that
 * fits to Bind, which stores or refuses it and ends the wait. The waiting field and the input's
 * CapturingRawKeys flag must change together, and StopWaiting clears both. Refresh redraws the
 * cells from the bindings and the wait, so it has to follow a change to either.
 */
using System.Numerics;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Frontend.Title;

/// <summary>
/// The controls card over the settings: every rebindable game action with its key and its
/// gamepad button. Pressing a cell waits for the next key (or button); a key that another action
/// already has, or that the window keeps for itself, is refused with a message; RESET brings back
/// the defaults. Bindings are stored at once and take effect in the window's next frame.
/// </summary>
public sealed class ControlsCard : Behaviour
{
    public const string PanelName = "controlsPanel";

    /// <summary>
    /// The bool in the key is true for the gamepad. AddCell fills this while the card is built and
    /// Refresh walks it, so a cell left out would never get its text.
    /// </summary>
    private readonly Dictionary<(GameAction, bool), (Sprite Face, Label Text)> cells = new();
    private Node panel = null!;
    private Label message = null!;
    private (GameAction Action, bool Pad)? waiting;

    public bool IsOpen => panel.ActiveSelf;

    /// <summary>The action and device waiting for a press, if any (dumps and tests).</summary>
    public (GameAction Action, bool Pad)? Waiting => waiting;

    public string Message => message.Text;

    /// <summary>Builds the card, hidden, under <paramref name="root"/> at the given depth.</summary>
    public static ControlsCard Build(Node root, int depth)
    {
        var (self, p, card) = OverlayCard.Build<ControlsCard>(root, PanelName, "controls", "CONTROLS", depth, c => c.Close);
        self.panel = p;

        card.Add(new Label("keyHeader", "KEY", 28) { LocalPosition = new Vector3(45, 385, 0), Color = Rgba.FromHex(0xA9B8FF) });
        card.Add(new Label("padHeader", "GAMEPAD", 28) { LocalPosition = new Vector3(208, 385, 0), Color = Rgba.FromHex(0xA9B8FF) });
        var y = 310f;
        foreach (var action in KeyBindings.Actions)
        {
            card.Add(new Sprite("row" + action, "setting_row") { LocalPosition = new Vector3(0, y, 0) });
            card.Add(new Label("caption" + action, KeyBindings.Caption(action), 28)
            {
                LocalPosition = new Vector3(-280, y, 0),
                Align = TextAlign.Left,
                Outline = true,
            });
            // The two columns do not overlap: the key cell spans -35 to 125 and the gamepad cell
            // 126 to 290, inside the card's right edge at 320.
            self.AddCell(card, action, pad: false, 45, y, 160);
            self.AddCell(card, action, pad: true, 208, y, 164);
            y -= 90;
        }

        // Here y is one step below the last row, so the message and RESET move down as actions are
        // added. Six rows would leave y at 310 - 6 * 90 = -230, the message at -240 and RESET at
        // -350.
        self.message = card.Add(new Label("controlsMessage", "", 28) { LocalPosition = new Vector3(0, y - 10, 0), Color = Rgba.FromHex(0xFFD24A) });
        var reset = card.Add(new TouchArea("controlsResetBtn", 220, 80, self.ResetBindings) { LocalPosition = new Vector3(0, y - 120, 0) });
        reset.Add(new Sprite("controlsResetImg", "btn_grey", 220, 80));
        reset.Add(new Label("controlsResetTxt", "RESET", 34) { Outline = true });
        ButtonImg.AddTo(reset);
        p.Hide();
        return self;
    }

    private void AddCell(Node card, GameAction action, bool pad, float x, float y, float w)
    {
        var name = (pad ? "bindPad_" : "bindKey_") + action;
        var area = card.Add(new TouchArea(name, w, 66, () => Wait(action, pad)) { LocalPosition = new Vector3(x, y, 0) });
        var face = area.Add(new Sprite(name + "Img", "btn_blue", w, 66));
        var text = area.Add(new Label(name + "Txt", "", pad ? 22 : 26) { Outline = true });
        ButtonImg.AddTo(area);
        cells[(action, pad)] = (face, text);
    }

    public void Open()
    {
        AudioManager.PlaySound("snd_btn", 1f);
        message.Text = "";
        Refresh();
        panel.Show();
    }

    /// <summary>
    /// Ends a wait before hiding; otherwise the input would go on capturing raw keys with the card
    /// out of sight.
    /// </summary>
    public void Close()
    {
        StopWaiting();
        panel.Hide();
    }

    /// <summary>The back key on the card: stops waiting for a key, else closes the card.</summary>
    public void Back()
    {
        if (waiting != null)
        {
            StopWaiting();
            message.Text = "";
        }
        else
        {
            Close();
        }
    }

    /// <summary>
    /// Pressing another cell during a wait moves the wait there: the field is overwritten and
    /// Refresh turns the earlier cell blue again.
    /// </summary>
    public void Wait(GameAction action, bool pad)
    {
        AudioManager.PlaySound("snd_btn", 1f);
        waiting = (action, pad);
        App.Current.Input.CapturingRawKeys = true;
        message.Text = pad ? $"PRESS A BUTTON FOR {KeyBindings.Caption(action)}" : $"PRESS A KEY FOR {KeyBindings.Caption(action)}";
        Refresh();
    }

    public void ResetBindings()
    {
        AudioManager.PlaySound("snd_btn", 1f);
        StopWaiting();
        var bindings = App.Current.Input.Bindings;
        bindings.Reset();
        bindings.Save(App.Current.Prefs);
        message.Text = "DEFAULT CONTROLS";
        // StopWaiting has already redrawn the cells, but with the old bindings, so they are drawn
        // again now that the defaults are in.
        Refresh();
    }

    protected internal override void Update(float dt)
    {
        if (waiting is not { } w) return;
        foreach (var press in App.Current.Input.RawPresses)
        {
            // A press on the other device is passed over and the wait goes on.
            if (press.Pad != w.Pad)
            {
                continue;
            }
            // Escape stops the wait, unless it is the back key being bound.
            if (!press.Pad && press.Name == "ESCAPE" && w.Action != GameAction.Back)
            {
                Back();
                return;
            }
            // Reading stops after one press, because w is a copy that outlives the wait and a
            // second press in the same frame would be bound too.
            Bind(w.Action, press);
            return;
        }
    }

    /// <summary>
    /// Saves only an accepted press. A refused one ends the wait as well, so the player presses the
    /// cell again for another try.
    /// </summary>
    private void Bind(GameAction action, RawPressEvent press)
    {
        var bindings = App.Current.Input.Bindings;
        var outcome = bindings.TryBind(action, press.Name, press.Pad);
        switch (outcome)
        {
            case BindOutcome.Bound:
                bindings.Save(App.Current.Prefs);
                message.Text = $"{KeyBindings.Caption(action)}: {press.Name.Replace('_', ' ')}";
                break;
            case BindOutcome.Conflict:
                // Relies on a conflict having an owner: BoundTo must find an action here, or Value
                // throws.
                message.Text = $"{press.Name.Replace('_', ' ')} ALREADY DOES {KeyBindings.Caption(bindings.BoundTo(press.Name, press.Pad)!.Value)}";
                break;
            default:
                message.Text = press.Name == "F11" ? "F11 IS KEPT FOR FULL SCREEN" : $"{press.Name.Replace('_', ' ')} IS KEPT FOR TEXT";
                break;
        }
        // Comes after TryBind because the Refresh inside it puts the new name in the cell. It
        // leaves the message alone, so the text set above stays.
        StopWaiting();
    }

    private void StopWaiting()
    {
        waiting = null;
        if (App.CurrentOrNull is { } app) app.Input.CapturingRawKeys = false;
        Refresh();
    }

    private void Refresh()
    {
        var bindings = App.Current.Input.Bindings;
        foreach (var ((action, pad), (face, text)) in cells)
        {
            // Both device and action must match, so only one of an action's two cells turns green.
            var isWaiting = waiting is { } w && w.Action == action && w.Pad == pad;
            var name = pad ? bindings.PadButton(action) : bindings.KeyboardKey(action);
            text.Text = isWaiting ? "..." : name.Length == 0 ? "NONE" : name.Replace('_', ' ');
            face.SpriteName = isWaiting ? "btn_green" : "btn_blue";
        }
    }

    protected internal override void OnDestroy()
    {
        // The capture flag belongs to the input, not to this card, so it is cleared here if a wait
        // is still on. StopWaiting is not used, as it would also redraw the cells of a card being
        // destroyed.
        if (waiting != null && App.CurrentOrNull is { } app) app.Input.CapturingRawKeys = false;
    }
}
