using System.Globalization;
using System.Text;
using Kolvane.Game.Engine;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Battle;

/// <summary>The kinds of battle message, by their tag.</summary>
public enum BattleMessageKind
{
    Request,
    User,
    Park,
    End,
    Replay,
    Attack,
    Boom,
}

/// <summary>One cell of a locked piece as a PARK message carries it.</summary>
public readonly record struct ParkCell(int Row, int Column, int Kind);

/// <summary>
/// A PARK message read: the cells to place (entries off the board left out) and whether the
/// whole list was read. A number that does not parse stops the reading there: the cells before
/// it are placed, and nothing after them happens.
/// </summary>
public sealed record ParkList(IReadOnlyList<ParkCell> Cells, bool Complete);

/// <summary>
/// The seven fields a battle player sends about itself, joined by "^": name, avatar address,
/// stage, country code, wins, losses, points. The numbers are kept as the text that came.
/// </summary>
public sealed record PlayerRecord(string Name, string Avatar, string Level, string Country, string Wins, string Losses, string Points)
{
    public const int FieldCount = 7;

    public override string ToString() => string.Join('^', Name, Avatar, Level, Country, Wins, Losses, Points);
}

/// <summary>
/// The battle's wire format. Every message is tag, "$", payload, sent as UTF-8 without a byte
/// order mark. Nothing is escaped: a "^" in a name shifts the record's fields and a "$" cuts the
/// payload short, on both sides alike. Reading never throws: each malformed text has a defined,
/// quiet outcome.
/// </summary>
public static class BattleProtocol
{
    public const string RequestText = "REQUEST$user";
    public const string EndText = "END$LOSE";

    /// <summary>A board is 19 rows of 11 columns.</summary>
    public const int Rows = 19;
    public const int Columns = 11;

    /// <summary>
    /// The most garbage rows one BOOM raises. A lock clears at most four rows (three rows of
    /// attack); a board is 19 rows high, so more than that can only end the game the same way.
    /// </summary>
    public const int MaxBoom = Rows;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private static readonly Dictionary<string, BattleMessageKind> Tags = new(StringComparer.Ordinal)
    {
        ["REQUEST"] = BattleMessageKind.Request,
        ["USER"] = BattleMessageKind.User,
        ["PARK"] = BattleMessageKind.Park,
        ["END"] = BattleMessageKind.End,
        ["REPLAY"] = BattleMessageKind.Replay,
        ["ATTACK"] = BattleMessageKind.Attack,
        ["BOOM"] = BattleMessageKind.Boom,
    };

    public static byte[] Encode(string text) => Utf8.GetBytes(text);

    /// <summary>Bytes as text; a sequence that is not UTF-8 reads as replacement characters.</summary>
    public static string Decode(byte[] data) => Utf8.GetString(data);

    /// <summary>
    /// The kind (by the text before the first "$", exact and case-sensitive) and the payload
    /// (the text between the first and the second "$", or to the end; empty without a "$").
    /// False for a tag the battle does not know: such a text is dropped.
    /// </summary>
    public static bool TryRead(string text, out BattleMessageKind kind, out string payload)
    {
        var pieces = text.Split('$');
        payload = pieces.Length > 1 ? pieces[1] : "";
        return Tags.TryGetValue(pieces[0], out kind);
    }

    // ---- numbers ------------------------------------------------------------------------

    /// <summary>An ordinary integer parse (sign and surrounding blanks allowed, as the reader of the other side does).</summary>
    public static bool TryNumber(string s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- player record --------------------------------------------------------------------

    /// <summary>
    /// A record from its text; null for fewer than seven fields (logged once; two copies of this
    /// game always send seven). Fields beyond the seventh are left out.
    /// </summary>
    public static PlayerRecord? ReadRecord(string text)
    {
        var f = text.Split('^');
        if (f.Length < PlayerRecord.FieldCount)
        {
            Log.Once("battle-short-record", $"battle: a player record with {f.Length} fields ignored: \"{text}\"");
            return null;
        }
        return new PlayerRecord(f[0], f[1], f[2], f[3], f[4], f[5], f[6]);
    }

    /// <summary>
    /// This player's record: for USER the avatar only when longer than 10 characters, else
    /// "NULL"; for REPLAY the avatar as it is.
    /// </summary>
    public static PlayerRecord MakeRecord(string name, string avatar, int level, string country, int wins, int losses, int points, bool forUser) =>
        new(name, forUser && avatar.Length <= 10 ? "NULL" : avatar, N(level), country, N(wins), N(losses), N(points));

    // ---- PARK ---------------------------------------------------------------------------

    /// <summary>"row,column,piece|" for each cell, in the order the lock wrote them.</summary>
    public static string ParkPayload(IEnumerable<LockedCell> cells)
    {
        var sb = new StringBuilder();
        foreach (var c in cells)
        {
            if (c.Row >= Rows) continue;
            sb.Append(N(c.Row)).Append(',').Append(N(c.Column)).Append(',').Append(N(c.Num)).Append('|');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads a cell list: every "|"-terminated entry (the text after the last "|" is not one),
    /// each row, column, kind. Entries off the board, or of a kind no cell has (outside 1 to 9),
    /// are skipped; an entry with a number that does not parse (or too few numbers) stops the list.
    /// </summary>
    public static ParkList ReadPark(string payload)
    {
        var cells = new List<ParkCell>();
        var entries = payload.Split('|');
        for (var i = 0; i < entries.Length - 1; i++)
        {
            var n = entries[i].Split(',');
            if (n.Length < 3 || !TryNumber(n[0], out var row) || !TryNumber(n[1], out var col) || !TryNumber(n[2], out var kind))
                return new ParkList(cells, false);
            if (row < 0 || row >= Rows || col < 0 || col >= Columns || kind < 1 || kind > 9) continue;
            cells.Add(new ParkCell(row, col, kind));
        }
        return new ParkList(cells, true);
    }

    // ---- ATTACK ---------------------------------------------------------------------------

    /// <summary>Each filled column followed by ",", in increasing order.</summary>
    public static string AttackPayload(IEnumerable<int> columns)
    {
        var sb = new StringBuilder();
        foreach (var c in columns.Order()) sb.Append(N(c)).Append(',');
        return sb.ToString();
    }

    /// <summary>
    /// The filled columns of a garbage row (every ","-terminated piece); columns outside the board
    /// are left out. Null when a number does not parse: such a message changes nothing.
    /// </summary>
    public static IReadOnlyList<int>? ReadAttack(string payload)
    {
        var list = new List<int>();
        var pieces = payload.Split(',');
        for (var i = 0; i < pieces.Length - 1; i++)
        {
            if (!TryNumber(pieces[i], out var c)) return null;
            if (c < 0 || c >= Columns) continue;
            list.Add(c);
        }
        return list;
    }

    // ---- BOOM -----------------------------------------------------------------------------

    /// <summary>
    /// The number of incoming rows: 0 when the count does not parse or is below 1 (no effect),
    /// at most <see cref="MaxBoom"/>.
    /// </summary>
    public static int ReadBoom(string payload)
    {
        if (!TryNumber(payload, out var k) || k < 1) return 0;
        return Math.Min(k, MaxBoom);
    }
}
