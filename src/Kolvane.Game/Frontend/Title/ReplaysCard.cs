/*
 * Shows recorded games in a fixed set of rows that are built once, hidden, and refilled from the
 * replay library. Open and ToggleKeep call Refresh, which reads the list anew and writes entry i
 * into row i, hiding the rows left over. The KEEP and PLAY buttons carry only their row index, so
 * they act on the entries of the last Refresh. Playing is left to the Launcher delegate, which the
 * host sets; the card only reports whether it succeeded.
 */
using System.Globalization;
using System.Numerics;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Replays;

namespace Kolvane.Game.Frontend.Title;

/// <summary>
/// The replays card over the settings: the newest recorded games with their date, mode, level and
/// score. PLAY opens one in a window of its own; KEEP saves one from being aged out.
/// </summary>
public sealed class ReplaysCard : Behaviour
{
    public const string PanelName = "replaysPanel";
    /// <summary>
    /// Both the number of rows built and the limit passed to the library's List, so the two agree.
    /// At a step of 100 from 360, the seventh row sits at -240.
    /// </summary>
    public const int Rows = 7;

    /// <summary>
    /// Opens a replay file for watching (set by the window host: it starts the game with
    /// --replay); false when it could not. Null: this host cannot show replays.
    /// </summary>
    public static Func<string, bool>? Launcher { get; set; }

    private readonly List<(Node Row, Label Date, Label What, Label Score, Label Keep)> rows = new();
    /// <summary>
    /// The list as last read, in row order; it is replaced whole by Refresh, not edited.
    /// </summary>
    private IReadOnlyList<ReplayEntry> entries = [];
    private Node panel = null!;
    private Label message = null!;

    public bool IsOpen => panel.ActiveSelf;

    public IReadOnlyList<ReplayEntry> Entries => entries;

    public string Message => message.Text;

    public static ReplaysCard Build(Node root, int depth)
    {
        var (self, p, card) = OverlayCard.Build<ReplaysCard>(root, PanelName, "replays", "REPLAYS", depth, c => c.Close);
        self.panel = p;

        var y = 360f;
        for (var i = 0; i < Rows; i++)
        {
            // The handlers below need a copy for each pass. A for loop has one i shared by its
            // lambdas, so without the copy each button would pass 7, the value after the loop.
            var index = i;
            var row = card.AddNode("replayRow" + i, 0, y);
            row.Add(new Sprite("replayRowBg" + i, "setting_row"));
            var date = row.Add(new Label("replayDate" + i, "", 22) { LocalPosition = new Vector3(-270, 18, 0), Align = TextAlign.Left, Color = Rgba.FromHex(0xA9B8FF) });
            var what = row.Add(new Label("replayWhat" + i, "", 28) { LocalPosition = new Vector3(-270, -14, 0), Align = TextAlign.Left, Outline = true });
            var score = row.Add(new Label("replayScore" + i, "", 30) { LocalPosition = new Vector3(40, 0, 0), Color = Rgba.FromHex(0xFFD24A), Outline = true });
            var keep = row.Add(new TouchArea("replayKeep" + i, 96, 60, () => self.ToggleKeep(index)) { LocalPosition = new Vector3(150, 0, 0) });
            keep.Add(new Sprite("replayKeepImg" + i, "btn_grey", 96, 60));
            var keepText = keep.Add(new Label("replayKeepTxt" + i, "KEEP", 22) { Outline = true });
            ButtonImg.AddTo(keep);
            var play = row.Add(new TouchArea("replayPlay" + i, 96, 60, () => self.Play(index)) { LocalPosition = new Vector3(250, 0, 0) });
            play.Add(new Sprite("replayPlayImg" + i, "btn_green", 96, 60));
            play.Add(new Label("replayPlayTxt" + i, "PLAY", 24) { Outline = true });
            ButtonImg.AddTo(play);
            self.rows.Add((row, date, what, score, keepText));
            y -= 100;
        }
        // The loop leaves y at 360 - 7 * 100 = -340, which puts the message at -320, 80 below the
        // last row.
        self.message = card.Add(new Label("replaysMessage", "", 26) { LocalPosition = new Vector3(0, y + 20, 0), Color = Rgba.FromHex(0xFFD24A) });
        p.Hide();
        return self;
    }

    /// <summary>
    /// Null when there is no data directory: Refresh then shows an empty list and ToggleKeep does
    /// nothing. Each use makes a new library object, so callers keep it in a local.
    /// </summary>
    private static ReplayLibrary? Library => App.Current.Services.DataDir is { } dir ? new ReplayLibrary(dir) : null;

    public void Open()
    {
        AudioManager.PlaySound("snd_btn", 1f);
        // Must run before the message is chosen, since the message depends on the new entry count.
        Refresh();
        message.Text = entries.Count == 0 ? "NO REPLAYS YET: PLAY A GAME FIRST" : "";
        panel.Show();
    }

    public void Close() => panel.Hide();

    public void Play(int index)
    {
        // A row without an entry is hidden, but a direct call can still pass its index.
        if (index >= entries.Count) return;
        AudioManager.PlaySound("snd_btn", 1f);
        // Comparing with true folds two cases into the second message: no launcher set, and a
        // launcher that returned false.
        message.Text = Launcher?.Invoke(entries[index].Path) == true ? "THE REPLAY OPENS IN ITS OWN WINDOW" : "REPLAYS PLAY IN THE GAME'S WINDOW";
    }

    public void ToggleKeep(int index)
    {
        if (index >= entries.Count || Library is not { } library) return;
        AudioManager.PlaySound("snd_btn", 1f);
        // Holds the state from before the change. With Kept true, SetKept gets false and the
        // message says the replay may age out again.
        var e = entries[index];
        try
        {
            library.SetKept(e.Path, !e.Kept);
            message.Text = e.Kept ? "THIS REPLAY MAY AGE OUT AGAIN" : "THIS REPLAY IS KEPT";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            message.Text = "THE REPLAY COULD NOT BE CHANGED";
            Log.Error($"replays: {ex.Message}");
        }
        // Runs after a failure too, so the KEEP label shows what the library reports and not what
        // was asked for. Refresh does not touch the message.
        Refresh();
    }

    private void Refresh()
    {
        entries = Library?.List(Rows) ?? [];
        for (var i = 0; i < rows.Count; i++)
        {
            var (row, date, what, score, keep) = rows[i];
            if (i >= entries.Count)
            {
                row.Hide();
                continue;
            }
            // Needed because an earlier, shorter list may have hidden this row.
            row.Show();
            var e = entries[i];
            // The invariant culture keeps month names and their capitals the same in every system
            // language, while the time itself is local.
            date.Text = e.Recorded.ToLocalTime().ToString("d MMM yyyy  HH:mm", CultureInfo.InvariantCulture).ToUpperInvariant();
            what.Text = Describe(e);
            // Whole number with comma groups: 12345 shows as 12,345.
            score.Text = e.Score.ToString("N0", CultureInfo.InvariantCulture);
            keep.Text = e.Kept ? "KEPT" : "KEEP";
        }
    }

    /// <summary>"STAGE 37", "ARCADE ROUND 4", "CLASSIC", "BATTLE".</summary>
    public static string Describe(ReplayEntry e) => e.Mode switch
    {
        "LEVEL" => $"STAGE {e.Level}",
        "ARCADE" => $"ARCADE ROUND {e.Level}",
        "MULTI" => "BATTLE",
        _ => e.Mode,
    };
}
