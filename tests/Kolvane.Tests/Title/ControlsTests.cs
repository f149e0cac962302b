/*
 * Checks how keys and gamepad buttons map to game actions, first on a bare KeyBindings and then
 * through the controls card of a running headless game. The bare tests cover the defaults, the
 * outcomes of a rebind and the reading of stored text. The card tests open the title's settings,
 * then the card, tap a binding button to start a wait and post a raw press to answer it. Saved
 * bindings live in the game's preference store under KeyBindings.PrefKey, and default bindings are
 * represented by that key being absent.
 */
using Kolvane.Game.Frontend.Title;
using Kolvane.Game.Platform;
using Kolvane.Tests.Support;
using static Kolvane.Tests.Title.MenuKit;

namespace Kolvane.Tests.Title;

public class ControlsTests
{
    [Fact]
    public void Defaults_are_the_keys_the_game_always_had()
    {
        var b = new KeyBindings();
        Assert.True(b.IsDefault);
        Assert.Equal(Key.Left, b.ForKeyboard("LEFT"));
        Assert.Equal(Key.Space, b.ForKeyboard("SPACE"));
        Assert.Equal(Key.Z, b.ForKeyboard("Z"));
        Assert.Equal(Key.Escape, b.ForKeyboard("ESCAPE"));
        Assert.Equal(Key.Space, b.ForPad("A"));
        Assert.Equal(Key.Escape, b.ForPad("START"));
        // W has no default action, which is why the rebinding cases and the card test can use it
        // as a free key.
        Assert.Null(b.ForKeyboard("W"));
    }

    [Theory]
    // action, key, pad?, outcome, who has it afterwards
    [InlineData(GameAction.Rotate, "W", false, BindOutcome.Bound, GameAction.Rotate)]
    [InlineData(GameAction.Rotate, "Z", false, BindOutcome.Conflict, GameAction.Hold)]
    [InlineData(GameAction.Hold, "F11", false, BindOutcome.Reserved, null)]
    [InlineData(GameAction.Back, "BACKSPACE", false, BindOutcome.Reserved, null)]
    [InlineData(GameAction.Hold, "B", true, BindOutcome.Bound, GameAction.Hold)]
    [InlineData(GameAction.Hold, "A", true, BindOutcome.Conflict, GameAction.Rotate)]
    // A key already on the same action is simply kept.
    [InlineData(GameAction.Rotate, "SPACE", false, BindOutcome.Bound, GameAction.Rotate)]
    public void Rebinding_takes_a_free_key_and_refuses_a_taken_or_reserved_one(GameAction action, string key, bool pad, BindOutcome outcome, GameAction? holder)
    {
        var b = new KeyBindings();
        // Read before the attempt, so that a refused bind can be shown to leave the action's old
        // key in place.
        var before = pad ? b.PadButton(action) : b.KeyboardKey(action);
        Assert.Equal(outcome, b.TryBind(action, key, pad));
        // On a conflict the holder is the action that already had the key: Z asked for Rotate
        // stays with Hold. A reserved key has no holder, so null is expected.
        Assert.Equal(holder, b.BoundTo(key, pad));
        var now = pad ? b.PadButton(action) : b.KeyboardKey(action);
        Assert.Equal(outcome == BindOutcome.Bound ? key : before, now);
    }

    [Fact]
    public void Stored_bindings_survive_a_restart_of_the_game_and_reset_removes_them()
    {
        using var dir = new TempDir();
        // The first game must be disposed before the second starts, because a TestGame resets the
        // game's static state when built. Only the files in the folder link the two.
        using (var g = new TestGame(prefs: new FilePreferenceStore(dir.Path)))
        {
            var b = g.App.Input.Bindings;
            Assert.Equal(BindOutcome.Bound, b.TryBind(GameAction.MoveLeft, "A", false));
            Assert.Equal(BindOutcome.Bound, b.TryBind(GameAction.MoveRight, "D", false));
            Assert.Equal(BindOutcome.Bound, b.TryBind(GameAction.Hold, "RB", true));
            // TryBind changes the bindings in memory; this call puts them in the store that the
            // second game reads.
            b.Save(g.App.Prefs);
        }
        using (var g = new TestGame(prefs: new FilePreferenceStore(dir.Path)))
        {
            var b = g.App.Input.Bindings;
            Assert.Equal(Key.Left, b.ForKeyboard("A"));
            Assert.Equal(Key.Right, b.ForKeyboard("D"));
            // A rebind replaces the action's key rather than adding one, so LEFT does nothing once
            // MoveLeft is on A.
            Assert.Null(b.ForKeyboard("LEFT"));
            Assert.Equal(Key.Z, b.ForPad("RB"));
            b.Reset();
            // Saving after a reset removes the stored entry instead of writing the defaults out.
            b.Save(g.App.Prefs);
            Assert.False(g.App.Prefs.HasKey(KeyBindings.PrefKey));
        }
    }

    /// <summary>
    /// The flag is LoadJson's result, true when the text was taken whole. In the second row
    /// MoveLeft takes Q, Rotate's claim to Q fails and it returns to SPACE, so the result is false;
    /// MoveRight is not in the text and keeps RIGHT.
    /// </summary>
    [Theory]
    // A swap written by the game itself reads back as it was.
    [InlineData("""{"MoveLeft":{"Key":"RIGHT","Pad":"DPAD_RIGHT"},"MoveRight":{"Key":"LEFT","Pad":"DPAD_LEFT"}}""", true, "RIGHT", "LEFT", "SPACE")]
    // Two actions on one key: the first keeps it, the second falls back to its default.
    [InlineData("""{"MoveLeft":{"Key":"Q","Pad":"DPAD_LEFT"},"Rotate":{"Key":"Q","Pad":"A"}}""", false, "Q", "RIGHT", "SPACE")]
    // Reserved, malformed or unknown entries are dropped; the rest is kept.
    [InlineData("""{"Rotate":{"Key":"F11","Pad":"A"},"MoveLeft":{"Key":"J","Pad":null},"Jump":{"Key":"K","Pad":"B"}}""", false, "J", "RIGHT", "SPACE")]
    [InlineData("""{"Rotate":{"Key":"w; rm","Pad":"A"}}""", false, "LEFT", "RIGHT", "SPACE")]
    [InlineData("not json", false, "LEFT", "RIGHT", "SPACE")]
    [InlineData("[1,2]", false, "LEFT", "RIGHT", "SPACE")]
    public void A_damaged_stored_text_keeps_what_it_can(string text, bool clean, string left, string right, string rotate)
    {
        var b = new KeyBindings();
        Assert.Equal(clean, b.LoadJson(text));
        Assert.Equal((left, right, rotate), (b.KeyboardKey(GameAction.MoveLeft), b.KeyboardKey(GameAction.MoveRight), b.KeyboardKey(GameAction.Rotate)));
        // Whatever was read, no key serves two actions.
        var keys = KeyBindings.Actions.Select(b.KeyboardKey).Where(k => k.Length > 0).ToList();
        // Empty key names were filtered out above, so two actions without a key would not count as
        // sharing one.
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    /// <summary>
    /// Reaches the card as a player does: the button that opens it is in the settings, so those
    /// must be open first. Press waits out the title button's delay; the card's own button needs
    /// only the tap's single frame.
    /// </summary>
    private static ControlsCard OpenCard(TestGame g)
    {
        g.App.LoadSceneNow("TITLE");
        g.Frames(1);
        Press(g, "optionBtn");
        Tap(g, "openControls");
        var card = g.App.FindBehaviour<ControlsCard>()!;
        Assert.True(card.IsOpen);
        return card;
    }

    private static void PressPhysical(TestGame g, string name, bool pad = false)
    {
        // Posting only queues the press; the frame that follows lets the card take it.
        g.App.Input.Post(new RawPressEvent(name, pad));
        g.Frames(1);
    }

    [Fact]
    public void The_card_binds_the_next_key_stores_it_and_refuses_a_conflict_with_a_message()
    {
        using var g = new TestGame();
        var card = OpenCard(g);

        Tap(g, "bindKey_Rotate");
        // The second half of the pair tells a keyboard wait (false) from a gamepad wait (true).
        Assert.Equal((GameAction.Rotate, false), card.Waiting);
        Assert.True(g.App.Input.CapturingRawKeys);
        // A gamepad button does not answer a wait for a key.
        PressPhysical(g, "B", pad: true);
        Assert.NotNull(card.Waiting);
        PressPhysical(g, "W");
        Assert.Null(card.Waiting);
        Assert.False(g.App.Input.CapturingRawKeys);
        Assert.Equal(Key.Space, g.App.Input.Bindings.ForKeyboard("W"));
        // The test calls no Save here, so the card itself must have stored the new binding.
        Assert.Contains("\"W\"", g.App.Prefs.GetString(KeyBindings.PrefKey));
        Assert.Equal("W", g.App.Find("bindKey_RotateTxt") is Label l ? l.Text : null);

        Tap(g, "bindKey_Hold");
        PressPhysical(g, "W");
        Assert.Equal("W ALREADY DOES ROTATE", card.Message);
        // Rotate took W a moment ago, so Hold is refused and stays on its default Z.
        Assert.Equal("Z", g.App.Input.Bindings.KeyboardKey(GameAction.Hold));

        Tap(g, "bindPad_Hold");
        PressPhysical(g, "RB", pad: true);
        Assert.Equal(Key.Z, g.App.Input.Bindings.ForPad("RB"));

        Tap(g, "controlsResetBtn");
        Assert.True(g.App.Input.Bindings.IsDefault);
        // The card's reset clears the store as well as the bindings in memory, so a restart would
        // not bring W back.
        Assert.False(g.App.Prefs.HasKey(KeyBindings.PrefKey));
    }

    [Fact]
    public void Escape_stops_a_wait_then_closes_the_card_then_the_settings()
    {
        using var g = new TestGame();
        var card = OpenCard(g);
        Tap(g, "bindKey_MoveLeft");
        // In the window a wait turns Escape into a physical press; it cancels without binding.
        PressPhysical(g, "ESCAPE");
        Assert.Null(card.Waiting);
        Assert.Equal("LEFT", g.App.Input.Bindings.KeyboardKey(GameAction.MoveLeft));

        // Binding the back key itself takes Escape like any other key.
        Tap(g, "bindKey_Back");
        PressPhysical(g, "ESCAPE");
        Assert.Null(card.Waiting);
        Assert.Equal("BACK / PAUSE: ESCAPE", card.Message);
        // ESCAPE is already the back key, so this counts as rebinding an action to its own key and
        // succeeds.
        Assert.Equal("ESCAPE", g.App.Input.Bindings.KeyboardKey(GameAction.Back));

        var tm = (TitleManager)g.App.ActiveScene!.Controller!;
        // No wait is active now, so Escape goes in as a game key through KeyDown instead of as a
        // raw press. Each tap closes one layer: the card first, with the settings still open, then
        // the settings.
        KeyTap(g, Key.Escape);
        Assert.False(card.IsOpen);
        Assert.True(tm.isSetting);
        KeyTap(g, Key.Escape);
        Assert.False(tm.isSetting);
    }
}
