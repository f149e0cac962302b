/*
 * Lets the player pick a saved game and reports the outcome through a single callback. Open builds
 * the card and requests the list; Fill then draws an entry for the first game, switches to the
 * compact empty card, or shows an error. A cover, if the game has one, is fetched separately and
 * appears later. Selecting and backing out both end in Finish, while OnDestroy reports for a
 * screen removed any other way; whichever runs first clears the callback, so it is heard once.
 */
using System.Numerics;
using Kolvane.Game.Frontend;
using Kolvane.Game.Platform;
using Kolvane.Game.Services.Net;
using Kolvane.Shared.Wire;

namespace Kolvane.Game.Services.Screens;

/// <summary>
/// The saved-games selection: up to a number of saved games, each with its cover, description and
/// time; choosing one or backing out ends it. This game asks for no create or delete entries.
/// </summary>
public sealed class SavedGamesScreen : Behaviour
{
    public const string PanelName = "savedGamesPanel";

    /// <summary>
    /// Centre and half width of the close control. They leave the title 2 * (262 - 42 - 10) = 420
    /// units: up to 11 characters keep the full size of 52, while 20 characters shrink to 30.
    /// </summary>
    private const float CloseX = 262, CloseHalf = 42;

    /// <summary>
    /// Non-null while the caller is still owed an answer; take it and clear it before invoking.
    /// </summary>
    private Action<SelectUIStatus, SavedGameMetadata?>? done;
    private IGameServices services = null!;
    private int maxDisplayed;
    /// <summary>
    /// Remembered so that closing after a failed load reports an internal error instead of a player
    /// who backed out.
    /// </summary>
    private bool listFailed;
    private Sprite card = null!;
    private Label title = null!;
    private TouchArea close = null!;

    public Label Status { get; private set; } = null!;
    public List<SavedGameInfo> Shown { get; } = new();
    public Picture? Cover { get; private set; }

    internal static SavedGamesScreen Open(IGameServices services, string title, int maxDisplayed, bool allowCreate, bool allowDelete,
        Action<SelectUIStatus, SavedGameMetadata?> done)
    {
        var root = PlatformUi.OpenScreen(PanelName);
        var screen = root.AddBehaviour<SavedGamesScreen>();
        screen.card = root.Add(new Sprite("savedGamesCard", "gs_panel"));
        // At the top like the other screens' titles, and never under the close control beside it.
        screen.title = PlatformUi.Text(root, "savedGamesTitle", title, PlatformUi.TitleSizeWithin(title, 2 * (CloseX - CloseHalf - 10)), 0, 520, PlatformUi.Gold);
        screen.done = done;
        screen.services = services;
        // A negative limit counts as zero, which leads to the empty card even when saved games
        // exist.
        screen.maxDisplayed = Math.Max(0, maxDisplayed);
        screen.Status = PlatformUi.Text(root, "savedGamesStatus", "Loading...", PlatformUi.Type.Body, 0, 0, PlatformUi.Pale);
        screen.close = CloseButton.Add(root, "savedGamesCloseBtn", new Vector3(CloseX, 522, 0), screen.savedGamesCloseBtn);
        // Creating or deleting saved games from here is not offered by this game.
        if (allowCreate || allowDelete) Log.Info("saved games: create and delete entries are not shown");
        // Must stay last: Fill reads the limit and changes the card, title, status and close
        // control, and the answer may come within this call.
        services.ListSavedGames(screen.Fill);
        return screen;
    }

    private void Fill(IReadOnlyList<SavedGameInfo>? list)
    {
        if (IsDestroyed) return;
        if (list == null)
        {
            listFailed = true;
            Status.Text = "Could not load the saved games";
            return;
        }
        // Keeps the order of the list received; the first item is the one drawn and the one handed
        // back on selection.
        Shown.AddRange(list.Take(maxDisplayed));
        if (Shown.Count == 0)
        {
            ShowNothingToLoad();
            return;
        }
        Status.Text = "";
        Status.Enabled = false;
        var game = Shown[0];
        var entry = Node.Add(new TouchArea("savedGameSelectBtn", 580, 440, savedGameSelectBtn) { LocalPosition = new(0, 100, 0) });
        entry.Add(new Sprite("savedGameBg", "gs_entry"));
        Cover = entry.Add(new Picture("savedGameCover", 540, 234) { LocalPosition = new(0, 80, 0), Enabled = false });
        PlatformUi.Text(entry, "savedGameDescription", PlayerWords(game.Description), PlatformUi.Type.Heading, 0, -90);
        PlatformUi.Text(entry, "savedGameTime", "Saved " + PlatformUi.FormatTime(game.ModifiedAt), PlatformUi.Type.Note, 0, -140, PlatformUi.Pale);
        // The entry can already be pressed while the cover loads, so choosing a game does not wait
        // for the picture.
        if (game.HasCover) services.ReadSavedGameCover(game.Name, ShowCover);
    }

    /// <summary>What the player reads for a saved game's description: this game's own save by its name for players.</summary>
    public static string PlayerWords(string description) =>
        description == NativeManager.SaveGameName || description.Length == 0 ? SavedProgressWords : description;

    public const string SavedProgressWords = "Your saved progress";
    public const string NothingToLoadWords = "Nothing to load yet";

    /// <summary>The empty case on a compact card: the offer's title, one line, one button.</summary>
    private void ShowNothingToLoad()
    {
        card.SetSprite("gs_dialog");
        title.LocalPosition = new(0, 190, 0);
        Status.Text = NothingToLoadWords;
        Status.LocalPosition = new(0, 30, 0);
        Status.FontSize = PlatformUi.Type.Heading;
        // The rim was set for the body size (26 gives 2.34) and does not follow FontSize, so it is
        // worked out again: 34 gives 3.06.
        Status.OutlineOffset = new(PlatformUi.Rim(Status.FontSize), PlatformUi.Rim(Status.FontSize));
        // A destroyed node can remain until the frame ends, so the old control is hidden first.
        // Its replacement keeps the same name and handler, so scripts press it the same way.
        close.Hide();
        close.Destroy();
        close = PlatformUi.Button(Node, "savedGamesCloseBtn", "gs_ok", 0, -170, savedGamesCloseBtn);
    }

    private void ShowCover(byte[]? png)
    {
        // Without bytes the cover stays disabled and the entry shows its texts alone.
        if (IsDestroyed || Cover == null || png == null) return;
        try
        {
            var image = Png.Decode(png);
            // The height follows from the 540 width: a 1200 x 520 picture gives 234, while a 1280
            // x 720 one would give 303 and is held at 260.
            Cover.Image = image;
            // Keep the band's proportions inside the card.
            Cover.Height = Math.Min(260, Cover.Width * image.Height / image.Width);
            Cover.Enabled = true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // An unreadable picture costs only the cover: it is still disabled here, and the saved
            // game can be selected as before.
            Log.Info($"saved games: the cover could not be read ({ex.Message})");
        }
    }

    private void savedGameSelectBtn()
    {
        if (Shown.Count == 0) return;
        Finish(SelectUIStatus.SavedGameSelected, SavedGameMetadata.From(Shown[0]));
    }

    protected internal override void Update(float dt)
    {
        if (PlatformUi.BackPressed(Node)) savedGamesCloseBtn();
    }

    private void savedGamesCloseBtn() => Finish(listFailed ? SelectUIStatus.InternalError : SelectUIStatus.UserClosedUI, null);

    private void Finish(SelectUIStatus status, SavedGameMetadata? game)
    {
        // The callback is cleared before closing, so OnDestroy finds nothing to report and cannot
        // add a "closed" answer to this one. It is invoked after closing, so a screen it opens is
        // not the one that Close destroys.
        var callback = done;
        done = null;
        PlatformUi.Close();
        callback?.Invoke(status, game);
    }

    protected internal override void OnDestroy()
    {
        // Still set only if Finish did not run, for instance when another full screen opened and
        // replaced this one; the caller then hears that the player closed it.
        var callback = done;
        done = null;
        callback?.Invoke(SelectUIStatus.UserClosedUI, null);
    }
}
