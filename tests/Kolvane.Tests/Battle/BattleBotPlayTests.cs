using Kolvane.Game.Battle;
using Kolvane.Game.Engine;
using Kolvane.Game.Modes.Bot;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;
using Kolvane.Game.Services.Rooms;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Battle;

/// <summary>The computer opponent's play in a battle: its pace per strength, its single steps, its slips.</summary>
public sealed class BattleBotPlayTests
{
    private static BotPlayer Bot(Node on, BattleManager board, BotStrength strength, int seed)
    {
        var p = on.AddBehaviour<BotPlayer>();
        p.Target = board;
        p.Bot = new PlacementBot(seed);
        BattleBot.Pace(p, strength, seed);
        return p;
    }

    /// <summary>Where the falling piece is and how it is turned, while one is in play.</summary>
    private static (float X, float Y, int Rot)? Piece(BattleManager m) =>
        m.PieceInPlay ? (m.moveBlock.LocalPosition.X, m.moveBlock.LocalPosition.Y, m.moveBlock.rotNum) : null;

    [Theory]
    [InlineData(BotStrength.Weak, BotStrength.Careful, 3)]
    [InlineData(BotStrength.Medium, BotStrength.Strong, 5)]
    public void Each_strength_keeps_its_pace_in_a_battle_moving_its_piece_one_step_a_frame(BotStrength a, BotStrength b, int seed)
    {
        using var kit = new BattleKit(seed: seed);
        var sideB = kit.AddOpponent();
        var bots = new[] { (Bot(kit.App.ActiveScene!.Root, kit.A, a, seed), kit.A, a), (Bot(sideB.Node, sideB, b, seed + 1), sideB, b) };
        kit.StartBattle();
        var t0 = kit.App.Time;
        var start = bots.Select(x => x.Item1.Pieces).ToArray();
        var last = bots.Select(x => Piece(x.Item2)).ToArray();
        while (!kit.A.gameEnd && !sideB.gameEnd && kit.App.Time - t0 < 60)
        {
            kit.Frames(1);
            for (var i = 0; i < bots.Length; i++)
            {
                var now = Piece(bots[i].Item2);
                if (now is { } n && last[i] is { } l)
                {
                    // A frame moves the piece at most one row down, and sideways one column (a turn's kick two).
                    // Rows rising under it push it up; nothing ever moves it down or across further.
                    Assert.True(l.Y - n.Y <= GRID.size && Math.Abs(n.X - l.X) <= (n.Rot != l.Rot ? 2 : 1) * GRID.size,
                        $"{bots[i].Item3}: {l} -> {n}");
                }
                last[i] = now;
            }
        }
        var seconds = kit.App.Time - t0;
        Assert.True(seconds > 20, $"the battle lasted {seconds:0.0} s");
        var pace = bots.Select((x, i) => (x.Item1.Pieces - start[i]) / seconds).ToArray();
        for (var i = 0; i < bots.Length; i++)
        {
            var target = BattleBot.StyleOf(bots[i].Item3).Hands.PiecesPerSecond;
            // Strong keeps no pace of its own: it plays as fast as its hands and the locks allow.
            if (double.IsPositiveInfinity(target)) Assert.True(pace[i] > 1.4, $"{bots[i].Item3}: {pace[i]:0.00} pieces/s");
            else Assert.InRange(pace[i], 0.9 * target, 1.05 * target);
        }
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.0, 1)]
    public void A_slip_of_the_hand_lands_the_piece_one_column_off_its_plan(double chance, int off)
    {
        using var kit = new BattleKit(seed: 2);
        var rooms = kit.Record();
        kit.A.connect.findPlayer();
        rooms.Listener!.OnRoomConnected(true);
        rooms.Deliver("USER$" + Panel_connectPanel.SampleRecord);
        kit.Until(() => kit.A.isStart && kit.A.PieceInPlay, 10);
        var m = kit.A;
        // The plan for the first piece on the empty board, as the bot's own judgement makes it.
        var plan = new PlacementBot().Choose(BoardModel.From(m), m.moveBlock.blockNum, m.moveBlock.rotNum, BoardSpace.SpawnRow,
            BoardSpace.SpawnColumn, m.nextBlock.blockNum, m.nextBlock.rotNum, new BotGoals())!.Value;
        var bot = Bot(kit.App.ActiveScene!.Root, m, BotStrength.Strong, 1);
        bot.Hands = bot.Hands! with { MisdropChance = chance };
        kit.Until(() => rooms.Tagged("PARK").Any(), 10);

        var cells = BattleProtocol.ReadPark(rooms.Tagged("PARK").First()["PARK$".Length..]).Cells;
        Assert.Equal(off, Math.Abs(cells.Min(c => c.Column) - plan.Col0));
        Assert.Equal(off, bot.Misdrops);
    }

    /// <summary>Rooms whose first search is refused, as a busy server refuses it; later ones wait for an opponent.</summary>
    private sealed class RefusingRooms : IRealtimeRooms
    {
        private RoomState state = RoomState.None;
        public int Searches { get; private set; }
        public string Address => "refusing";
        public RoomSnapshot Snapshot => new(state, "", "", Array.Empty<string>(), 0, 0, Array.Empty<RoomMessage>());

        public void CreateQuickGame(int minOpponents, int maxOpponents, int variant, IRoomListener listener)
        {
            Searches++;
            state = Searches == 1 ? RoomState.Left : RoomState.Searching;
            if (Searches == 1) listener.OnRoomConnected(false);
        }

        public void SendReliableMessageToAll(byte[] data) { }
        public void LeaveRoom() => state = RoomState.Left;
        public void Dispose() { }
    }

    [Fact]
    public void A_refused_search_is_tried_again_a_few_seconds_later()
    {
        var rooms = new RefusingRooms();
        try
        {
            NativeManager.RoomsFactory = (_, _) => rooms;
            using var g = new TestGame();
            NativeManager.Instance!.Configure(new InMemoryGameServices());
            var bot = new BattleBot(g.App, new BattleBotOptions(BotStrength.Weak, Variant: 7));
            var searchedAt = new List<double>();
            for (var i = 0; i < 120 * 10 && !bot.Done; i++)
            {
                bot.BeforeFrame();
                g.Frames(1);
                if (rooms.Searches > searchedAt.Count) searchedAt.Add(g.App.Time);
            }
            // Refused once, searched again after the pause, and then it waits for an opponent.
            Assert.Equal(2, searchedAt.Count);
            Assert.InRange(searchedAt[1] - searchedAt[0], BattleBot.SearchAgainSeconds, BattleBot.SearchAgainSeconds + 1);
            Assert.False(bot.Done);
        }
        finally
        {
            NativeManager.RoomsFactory = null;
        }
    }
}
