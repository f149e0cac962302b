/*
 * Shows one leaderboard as an overlay that fills itself when the services answer. Open builds the
 * card with a "Loading..." line and requests the page; Fill then draws the listed entries through
 * AddRow, and adds the player's own entry underneath when the list does not contain it. An empty
 * list and a failed load each leave their own message in the status line.
 */
using System.Numerics;
using System.Globalization;
using Kolvane.Game.Frontend;
using Kolvane.Game.Platform;
using Kolvane.Game.Services.Net;
using Kolvane.Shared.Wire;

namespace Kolvane.Game.Services.Screens;

/// <summary>
/// A leaderboard: the top 20 with rank, name and score, the player's own row in gold. When the
/// player ranks below the top 20 their row follows the list on its own.
/// </summary>
public sealed class LeaderboardScreen : Behaviour
{
    public const string PanelName = "leaderboardPanel";
    public const int Top = 20;
    private const float FirstRowY = 410;
    /// <summary>
    /// Twenty rows run from 410 down to 410 - 19 * 38 = -312.
    /// </summary>
    private const float RowStep = 38;

    // A row is 36 units high: its texts take the body size.
    private const int RowSize = PlatformUi.Type.Body;

    public string LeaderboardId { get; private set; } = "";
    public Label Status { get; private set; } = null!;
    /// <summary>The rows on show (the player's own row below the list included), top first.</summary>
    public List<Node> Rows { get; } = new();

    internal static LeaderboardScreen Open(IGameServices services, string leaderboardId, string title)
    {
        var root = PlatformUi.OpenScreen(PanelName);
        root.Add(new Sprite("leaderboardCard", "gs_panel"));
        PlatformUi.Text(root, "leaderboardTitle", title, PlatformUi.Type.Title, 0, 520, PlatformUi.Gold);
        PlatformUi.Text(root, "leaderboardSubtitle", "TOP " + Top, PlatformUi.Type.Body, 0, 466, PlatformUi.Pale);
        var screen = root.AddBehaviour<LeaderboardScreen>();
        screen.LeaderboardId = leaderboardId;
        screen.Status = PlatformUi.Text(root, "leaderboardStatus", "Loading...", PlatformUi.Type.Body, 0, 0, PlatformUi.Pale);
        CloseButton.Add(root, "leaderboardCloseBtn", new Vector3(262, 522, 0), screen.leaderboardCloseBtn);
        // The request comes after Status is set, since Fill uses it and may be called before this
        // line returns.
        services.LoadLeaderboard(leaderboardId, Top, screen.Fill);
        return screen;
    }

    protected internal override void Update(float dt)
    {
        if (PlatformUi.BackPressed(Node)) leaderboardCloseBtn();
    }

    private void leaderboardCloseBtn() => PlatformUi.Close();

    private void Fill(LeaderboardPage? page)
    {
        // The answer can come after the player has closed the screen, when there is no longer a
        // panel to add rows to.
        if (IsDestroyed) return;
        if (page == null)
        {
            Status.Text = "Could not load the leaderboard";
            return;
        }
        Status.Text = page.Entries.Count == 0 ? "No scores yet" : "";
        Status.Enabled = page.Entries.Count == 0;
        // Null when the page carries no entry for the player; the listed rows are matched on
        // player id, not on name or rank.
        var myId = page.Me?.PlayerId;
        var y = FirstRowY;
        // The cap holds even if the page brings more entries than were asked for, so the list
        // cannot run into the player's own row.
        foreach (var e in page.Entries.Take(Top))
        {
            AddRow(e, y, e.PlayerId == myId);
            y -= RowStep;
        }
        // The own row has a fixed place at 410 - 760 - 20 = -370, whatever the list's length; the
        // extra 20 units set it apart from a full list. The search covers the drawn entries, so a
        // player listed beyond the cap still gets this row.
        if (page.Me is { } me && page.Entries.Take(Top).All(e => e.PlayerId != me.PlayerId))
            AddRow(me, FirstRowY - Top * RowStep - 20, true);
    }

    private void AddRow(LeaderboardEntry e, float y, bool mine)
    {
        // The node name carries the rank, as in "row3" or "myRow27", so the player's row can be
        // told apart by name.
        var row = Node.AddNode((mine ? "myRow" : "row") + e.Rank.ToString(CultureInfo.InvariantCulture), 0, y);
        row.Add(new Sprite("rowBg", mine ? "gs_row_me" : "gs_row"));
        var color = mine ? PlatformUi.Gold : Rgba.White;
        PlatformUi.Text(row, "rank", e.Rank.ToString(CultureInfo.InvariantCulture), RowSize, -270, 0, color, TextAlign.Left);
        PlatformUi.Text(row, "name", e.Name, RowSize, -180, 0, color, TextAlign.Left);
        PlatformUi.Text(row, "score", e.Score.ToString(CultureInfo.InvariantCulture), RowSize, 270, 0, color, TextAlign.Right);
        Rows.Add(row);
    }
}
