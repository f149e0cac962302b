using Kolvane.Game.Battle;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;
using Kolvane.Game.Services.Rooms;
using Kolvane.Game.Services.Screens;

namespace Kolvane.Tests.Battle;

/// <summary>PRIVATE and JOIN on the connect panel: a code shown, a code typed, and the two searches on its variant.</summary>
public sealed class PrivateMatchTests
{
    /// <summary>A signed-in battle with the load offer of a fresh sign-in closed (it holds the game's keys while it is up).</summary>
    private static BattleKit Kit()
    {
        var kit = new BattleKit();
        kit.Frames(2);
        PlatformUi.Close();
        kit.Frames(1);
        Assert.Null(PlatformUi.Current);
        return kit;
    }

    /// <summary>Types as a player does: characters as text, '&lt;' a Backspace, '\n' Enter; one frame each.</summary>
    private static void Type(BattleKit kit, string keys)
    {
        foreach (var ch in keys)
        {
            if (ch is '<' or '\n')
            {
                var key = ch == '<' ? Key.Backspace : Key.Enter;
                kit.App.Input.KeyDown(key);
                kit.Frames(1);
                kit.App.Input.KeyUp(key);
            }
            else
            {
                kit.App.Input.Post(new TextEvent(ch.ToString()));
            }
            kit.Frames(1);
        }
    }

    [Fact]
    public void Private_shows_a_six_digit_code_large_and_searches_on_it_until_the_friend_comes()
    {
        using var kit = Kit();
        var rooms = kit.Record();
        var f = kit.A.privateMatch!;
        kit.App.FindTouchArea("privateMatch")!.Click();
        kit.Frames(1);
        var code = Assert.IsType<int>(f.Code);
        Assert.InRange(code, 100_000, 999_999);
        Assert.Equal(new[] { code }, rooms.Variants);
        // Shown in two groups of three, the size of a heading, on the matching screen.
        Assert.Matches(@"^[1-9]\d\d \d\d\d$", f.codeTxt.Text);
        Assert.Equal(code.ToString(), f.codeTxt.Text.Replace(" ", ""));
        Assert.True(f.codeTxt.FontSize >= 60);
        Assert.True(f.codeObj.ActiveInHierarchy && kit.A.connect.connectObj.ActiveInHierarchy && kit.A.connectCancelBtn.ActiveInHierarchy);
        Assert.Equal(code, (int)Dumper.Build(kit.App)["battle"]!["privateCode"]!);

        // The friend's record takes the code's place; the battle starts as any other.
        rooms.Listener!.OnRoomConnected(true);
        rooms.Deliver("USER$" + Panel_connectPanel.SampleRecord);
        kit.Frames(1);
        Assert.False(f.codeObj.ActiveInHierarchy);
        kit.Until(() => kit.A.readyImg.ActiveSelf, 5);

    }

    [Theory]
    [InlineData("482917\n", 482917, "")]
    [InlineData("482 917\n", 482917, "")] // a pasted code with its gap
    [InlineData("4829175\n", 482917, "")] // a seventh digit is not taken
    [InlineData("482918<7\n", 482917, "")]
    [InlineData("\n", null, "Type the code your friend sees")]
    [InlineData("48291\n", null, "Type all 6 digits (1 more)")]
    [InlineData("012345\n", null, "A code never starts with 0")]
    [InlineData("48a", null, "Digits only: the code is 6 numbers")]
    [InlineData("48a9", null, "")] // typing on takes the message away
    public void Join_takes_six_digits_from_the_keyboard_and_says_what_is_wrong_with_an_entry(string keys, int? searched, string message)
    {
        using var kit = Kit();
        var rooms = kit.Record();
        var f = kit.A.privateMatch!;
        kit.App.FindTouchArea("joinMatch")!.Click();
        kit.Frames(1);
        Assert.True(f.joinObj.ActiveInHierarchy);
        Assert.False(kit.A.connect.startObj.ActiveInHierarchy);
        Assert.True(f.codeField.Focused);
        Type(kit, keys);
        Assert.Equal(message, f.joinError.Text);
        if (searched is { } code)
        {
            Assert.Equal(new[] { code }, rooms.Variants);
            Assert.Equal(code, f.Code);
            Assert.False(f.joinObj.ActiveInHierarchy);
            Assert.True(f.codeObj.ActiveInHierarchy);
            Assert.Equal(MatchVariants.Show(code), f.codeTxt.Text);
            Assert.Null(kit.App.Input.FocusedField);
            return;
        }
        Assert.Empty(rooms.Variants);
        Assert.True(f.joinObj.ActiveInHierarchy);
        // Each slot shows its digit; the next one is the lit one.
        var typed = f.codeField.Text;
        Assert.Matches(@"^\d*$", typed);
        Assert.Equal(typed, string.Concat(f.digits.Take(typed.Length).Select(d => d.Text)));
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i == typed.Length ? PrivateMatch.NextSlot : PrivateMatch.Slot), f.slots.Select(s => s.SpriteName));
    }

    [Fact]
    public void Escape_or_the_close_control_leaves_the_entry_unsearched_and_development_keys_typed_there_stay_digits()
    {
        using var kit = Kit();
        var rooms = kit.Record();
        var f = kit.A.privateMatch!;
        DevMode.Enabled = true;
        kit.App.Prefs.SetInt("star", 120);
        f.joinMatch();
        kit.Frames(1);
        // In the window a digit comes as its key and as text: the key's development action waits.
        foreach (var (key, ch) in new[] { (Key.One, "1"), (Key.Zero, "0"), (Key.A, "a") })
        {
            kit.App.Input.KeyDown(key);
            kit.App.Input.Post(new TextEvent(ch));
            kit.Frames(1);
            kit.App.Input.KeyUp(key);
            kit.Frames(1);
        }
        Assert.Equal("10", f.codeField.Text);
        Assert.True(kit.App.Prefs.HasKey("star")); // no development wipe
        Assert.False(kit.A.connect.isResponse); // no sample opponent
        Assert.Equal(BattleManager.ParkPosition, kit.A.moveBlock.LocalPosition); // no piece dropped in

        kit.App.Input.KeyDown(Key.Escape);
        kit.Frames(1);
        kit.App.Input.KeyUp(Key.Escape);
        kit.Frames(1);
        Assert.False(f.joinObj.ActiveInHierarchy);
        Assert.True(kit.A.connect.startObj.ActiveInHierarchy);
        Assert.Null(kit.App.Input.FocusedField);
        Assert.Equal("MULTI", kit.App.ActiveScene!.Name);

        // Opened again it is empty; its close control goes back too.
        f.joinMatch();
        kit.Frames(1);
        Assert.Equal("", f.codeField.Text);
        kit.App.FindTouchArea("joinClose")!.Click();
        kit.Frames(1);
        Assert.False(f.joinObj.ActiveInHierarchy);
        Assert.True(kit.A.connect.startObj.ActiveInHierarchy);
        Assert.Empty(rooms.Variants);
    }

    private sealed class Bystander : IRoomListener
    {
        public bool Connected;
        public void OnRoomSetupProgress(float progress) { }
        public void OnRoomConnected(bool success) => Connected |= success;
        public void OnLeftRoom() { }
        public void OnParticipantLeft(RoomParticipant participant) { }
        public void OnPeersConnected(IReadOnlyList<string> participantIds) { }
        public void OnPeersDisconnected(IReadOnlyList<string> participantIds) { }
        public void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data) { }
    }

    [Fact]
    public void Two_players_meet_on_a_code_while_a_quick_search_waits_on_alone()
    {
        using var kit = Kit();
        var b = kit.AddOpponent();
        var bystander = new Bystander();
        using var open = new InMemoryRooms();
        open.CreateQuickGame(1, 1, MatchVariants.Open, bystander);

        kit.A.privateMatch!.privateMatch();
        kit.Frames(2);
        var code = kit.A.privateMatch.Code!.Value;
        b.privateMatch!.joinMatch();
        kit.Frames(1);
        Type(kit, code.ToString() + "\n");
        kit.Until(() => kit.A.isStart && b.isStart, 15);
        Assert.Equal(code, b.variant);
        Assert.Equal(code, kit.A.variant);
        Assert.Contains("REQUEST$user", kit.RoomsA!.Received.Select(r => r.Text));
        Assert.False(bystander.Connected);
        Assert.Equal(RoomState.Searching, open.Snapshot.State);
    }

    [Fact]
    public void In_a_battle_development_0_sends_three_rows_and_leaves_the_store_alone()
    {
        using var kit = Kit();
        var rooms = kit.Record();
        DevMode.Enabled = true;
        kit.App.Prefs.SetInt("star", 120);
        kit.App.Input.KeyDown(Key.Zero);
        kit.Frames(1);
        kit.App.Input.KeyUp(Key.Zero);
        kit.Seconds(2);
        Assert.Equal(3, rooms.Tagged("ATTACK").Count());
        Assert.True(kit.App.Prefs.HasKey("star"));
    }
}
