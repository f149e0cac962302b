using System.Text;
using Kolvane.Game.Battle;
using Kolvane.Game.Engine;

namespace Kolvane.Tests.Battle;

public sealed class BattleProtocolTests
{
    // text, known?, kind, payload
    public static TheoryData<string, bool, BattleMessageKind, string> Dispatch => new()
    {
        { "REQUEST$user", true, BattleMessageKind.Request, "user" },
        { "USER$TEST0001^NULL^0^au^99^43^2354", true, BattleMessageKind.User, "TEST0001^NULL^0^au^99^43^2354" },
        { "PARK$0,4,1|1,3,1|", true, BattleMessageKind.Park, "0,4,1|1,3,1|" },
        { "END$LOSE", true, BattleMessageKind.End, "LOSE" },
        { "REPLAY$a^^0^en^1^2^3", true, BattleMessageKind.Replay, "a^^0^en^1^2^3" },
        { "ATTACK$0,1,2,4,5,6,7,8,9,10,", true, BattleMessageKind.Attack, "0,1,2,4,5,6,7,8,9,10," },
        { "BOOM$3", true, BattleMessageKind.Boom, "3" },
        // The payload is the second "$" piece: a "$" in a name cuts it short.
        { "USER$Jo$hn^NULL^0^en^0^0^0", true, BattleMessageKind.User, "Jo" },
        // No "$" at all: the whole text is the tag and the payload is empty.
        { "END", true, BattleMessageKind.End, "" },
        { "BOOM", true, BattleMessageKind.Boom, "" },
        // Tags are exact and case-sensitive; anything else is dropped.
        { "boom$3", false, default, "3" },
        { " BOOM$3", false, default, "3" },
        { "BOOMS$3", false, default, "3" },
        { "", false, default, "" },
        { "$$$", false, default, "" },
    };

    [Theory]
    [MemberData(nameof(Dispatch))]
    public void Texts_dispatch_by_the_tag_before_the_first_dollar(string text, bool known, BattleMessageKind kind, string payload)
    {
        Assert.Equal(known, BattleProtocol.TryRead(text, out var k, out var p));
        Assert.Equal(payload, p);
        if (known) Assert.Equal(kind, k);
    }

    [Fact]
    public void Messages_are_utf8_without_a_byte_order_mark_and_bad_bytes_do_not_throw()
    {
        var bytes = BattleProtocol.Encode("USER$Jürgen^NULL^0^en^1^2^3");
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(Encoding.UTF8.GetBytes("USER$Jürgen^NULL^0^en^1^2^3"), bytes);
        Assert.Equal("USER$Jürgen^NULL^0^en^1^2^3", BattleProtocol.Decode(bytes));
        Assert.Equal("PARK$\uFFFD", BattleProtocol.Decode([.. Encoding.ASCII.GetBytes("PARK$"), 0xC3]));
    }

    // payload, expected cells "r,c,k" joined by space, complete?
    public static TheoryData<string, string, bool> Parks => new()
    {
        { "0,4,1|1,3,1|1,4,1|1,5,1|", "0,4,1 1,3,1 1,4,1 1,5,1", true },
        { "", "", true },
        // The text after the last "|" is not an entry.
        { "0,0,2|5,5,5", "0,0,2", true },
        // Off the board (row 19 and above, negative, column 11) and unknown kinds: skipped.
        { "19,0,1|18,10,7|-1,3,1|3,11,1|2,2,0|2,3,12|", "18,10,7", true },
        // Extra numbers in an entry are not read.
        { "4,4,4,4|", "4,4,4", true },
        // A bad number stops the list where it is.
        { "0,0,1|x,1,1|0,2,1|", "0,0,1", false },
        { "0,0,1|0,1|0,2,1|", "0,0,1", false },
        { "0,0,1|0,,1|", "0,0,1", false },
        { "0,0,99999999999|", "", false },
    };

    [Theory]
    [MemberData(nameof(Parks))]
    public void Park_lists_read_cells_skip_off_board_entries_and_stop_at_a_bad_number(string payload, string cells, bool complete)
    {
        var park = BattleProtocol.ReadPark(payload);
        Assert.Equal(cells, string.Join(" ", park.Cells.Select(c => $"{c.Row},{c.Column},{c.Kind}")));
        Assert.Equal(complete, park.Complete);
    }

    [Fact]
    public void Park_payload_lists_the_lock_cells_in_order_and_leaves_out_rows_above_the_board()
    {
        var cells = new[] { new LockedCell(0, 4, 1), new LockedCell(1, 3, 1), new LockedCell(19, 4, 1), new LockedCell(1, 5, 1) };
        Assert.Equal("0,4,1|1,3,1|1,5,1|", BattleProtocol.ParkPayload(cells));
        Assert.Equal("", BattleProtocol.ParkPayload([]));
    }

    // payload, expected columns joined by ",", or null for no effect
    public static TheoryData<string, string?> Attacks => new()
    {
        { "0,1,2,4,5,6,7,8,9,10,", "0,1,2,4,5,6,7,8,9,10" },
        { "", "" },
        { "3", "" },               // no trailing comma: nothing terminated
        { "1,11,-1,2,", "1,2" },   // columns off the board are left out
        { "1,x,2,", null },        // a bad number: the whole message has no effect
        { "1,,2,", null },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void Attack_lists_read_columns_and_a_bad_number_voids_the_message(string payload, string? columns)
    {
        var read = BattleProtocol.ReadAttack(payload);
        Assert.Equal(columns, read == null ? null : string.Join(",", read));
    }

    [Fact]
    public void Attack_payload_is_each_filled_column_with_a_trailing_comma()
    {
        Assert.Equal("0,1,2,4,5,6,7,8,9,10,", BattleProtocol.AttackPayload([10, 0, 1, 2, 4, 5, 6, 7, 8, 9]));
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData("3", 3)]
    [InlineData("0", 0)]
    [InlineData("-2", 0)]
    [InlineData("x", 0)]
    [InlineData("", 0)]
    [InlineData("2.5", 0)]
    [InlineData("1000000", BattleProtocol.MaxBoom)]
    public void Boom_counts_parse_or_have_no_effect(string payload, int rows) =>
        Assert.Equal(rows, BattleProtocol.ReadBoom(payload));

    [Fact]
    public void Records_have_seven_fields_the_user_form_hides_short_avatars_and_short_records_are_ignored()
    {
        var r = BattleProtocol.ReadRecord("TEST0001^NULL^0^au^99^43^2354")!;
        Assert.Equal(new PlayerRecord("TEST0001", "NULL", "0", "au", "99", "43", "2354"), r);
        Assert.Equal("TEST0001^NULL^0^au^99^43^2354", r.ToString());
        Assert.Null(BattleProtocol.ReadRecord("a^b^c^d^e^f"));
        Assert.Null(BattleProtocol.ReadRecord(""));
        // A "^" in a name shifts the fields; the first seven are read as they stand.
        Assert.Equal("b", BattleProtocol.ReadRecord("a^b^NULL^0^en^1^2^3")!.Avatar);

        // An avatar of exactly 10 characters is "NULL" in USER and kept in REPLAY.
        Assert.Equal("Bo^NULL^12^kr^1^2^7", BattleProtocol.MakeRecord("Bo", "http://a/b", 12, "kr", 1, 2, 7, forUser: true).ToString());
        Assert.Equal("Bo^http://a/b^12^kr^1^2^7", BattleProtocol.MakeRecord("Bo", "http://a/b", 12, "kr", 1, 2, 7, forUser: false).ToString());
        Assert.Equal("Bo^http://a/bc^0^en^0^0^0", BattleProtocol.MakeRecord("Bo", "http://a/bc", 0, "en", 0, 0, 0, forUser: true).ToString());
        Assert.Equal("Bo^^0^en^0^0^0", BattleProtocol.MakeRecord("Bo", "", 0, "en", 0, 0, 0, forUser: false).ToString());
    }
}
