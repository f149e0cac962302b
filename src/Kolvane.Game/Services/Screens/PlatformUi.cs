using System.Globalization;
using System.Numerics;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Services.Screens;

/// <summary>
/// The game-services platform's own screens, drawn in the window as overlays above every scene:
/// one full screen at a time (sign-in, leaderboard, achievements, saved games), plus the pop-up
/// notices. Each overlay is a panel under the persistent root; its touch areas are named after
/// what they do so scripts and tests can press them.
/// </summary>
public static class PlatformUi
{
    /// <summary>Above the house adverts, so a sign-in is never hidden behind one.</summary>
    public const int ScreenDepth = 12000;
    public const int PopupDepth = 12500;

    public static readonly Rgba Gold = Rgba.FromHex(0xFFD24A);
    public static readonly Rgba Pale = Rgba.FromHex(0xB9C6FF);
    public static readonly Rgba Ink = Rgba.FromHex(0x0A0F2E);
    public static readonly Rgba Warning = Rgba.FromHex(0xFF8A7A);

    /// <summary>Where pop-ups appear: the top of the screen once the facade asks for it, else the bottom.</summary>
    public static bool PopupsAtTop
    {
        // Belongs to the running game: a new game (a test, a new headless run) starts at the bottom.
        get => popupsAtTop && ReferenceEquals(popupGame, App.CurrentOrNull);
        set
        {
            popupsAtTop = value;
            popupGame = App.CurrentOrNull;
        }
    }

    private static bool popupsAtTop;
    private static App? popupGame;

    private static Node? open;

    /// <summary>
    /// The full screen on show, or null. A screen closed during this frame still counts until the
    /// frame ends, so the menus under it do not act on the same key press that closed it.
    /// </summary>
    public static Node? Current => open is { IsDestroyed: false } ? open : null;

    /// <summary>Whether this screen is the one on show and not closing: only it answers Escape.</summary>
    internal static bool IsTop(Node screen) => ReferenceEquals(open, screen) && !screen.DestroyQueued && !screen.IsDestroyed;

    internal static bool BackPressed(Node screen) => IsTop(screen) && App.Current.Input.GetKeyDown(Key.Escape);

    /// <summary>The sign-in dialog with <paramref name="name"/> filled in; done hears the checked name, or null for cancel.</summary>
    public static void ShowSignIn(string name, string error, Action<string?> done) => SignInDialog.Open(name, error, done);

    public static void ShowLeaderboard(IGameServices services, string leaderboardId, string title) =>
        LeaderboardScreen.Open(services, leaderboardId, title);

    public static void ShowAchievements(IGameServices services, Action signOut) => AchievementsScreen.Open(services, signOut);

    public static void ShowSavedGames(IGameServices services, string title, int maxDisplayed, bool allowCreate, bool allowDelete,
        Action<SelectUIStatus, SavedGameMetadata?> done) =>
        SavedGamesScreen.Open(services, title, maxDisplayed, allowCreate, allowDelete, done);

    public static void ShowPopup(string heading, string text) => ServicePopup.Show(heading, text);

    /// <summary>
    /// A sign-out button for a settings panel: "SIGN OUT" while a player is signed in, "SIGN IN"
    /// otherwise. The touch area is named "signOutBtn".
    /// </summary>
    public static TouchArea AddSignOutControl(Node parent, Vector3 position) => SignOutControl.Add(parent, position);

    /// <summary>Closes the full screen on show (its callback hears "backed out").</summary>
    public static void Close() => Current?.Destroy();

    /// <summary>Closes the screens that only make sense for a signed-in player (after a sign-out).</summary>
    public static void CloseSignedInScreens()
    {
        if (Current is { } c && c.Name != SignInDialog.PanelName) Close();
    }

    /// <summary>A new full screen: a dimmed backdrop that swallows every press outside the screen's own controls.</summary>
    internal static Node OpenScreen(string name)
    {
        Close();
        var app = App.Current;
        var root = app.Persistent.Add(new Node(name) { IsPanel = true, Depth = ScreenDepth });
        root.Add(new Sprite("platformDim", "gs_dim", 720, 1280) { Alpha = 0.82f });
        root.Add(new TouchArea("platformBlocker", 720, 1280));
        open = root;
        return root;
    }

    /// <summary>
    /// A text in the game's type: bold, outlined in the style's ink with a rim that grows with the
    /// size as the painted captions' does (titles take the cards' heavy rim), and the captions'
    /// soft drop shadow. The screens keep to the sizes of <see cref="Type"/>.
    /// </summary>
    internal static Label Text(Node parent, string name, string text, int size, float x, float y, Rgba? color = null,
        TextAlign align = TextAlign.Center) =>
        parent.Add(new Label(name, text, size)
        {
            LocalPosition = new Vector3(x, y, 0),
            Color = color ?? Rgba.White,
            Outline = true,
            OutlineColor = Ink,
            OutlineOffset = new Vector2(Rim(size), Rim(size)),
            Shadow = true,
            Align = align,
        });

    /// <summary>The outline rim of a text of this size, in canvas units.</summary>
    internal static float Rim(int size) => size >= TitleSize ? 3.5f : MathF.Max(2, size * 0.09f);

    /// <summary>From this size on, a text is a title.</summary>
    internal const int TitleSize = 44;

    /// <summary>
    /// The title size for a text that must keep within <paramref name="width"/>: the full title size
    /// when it fits, else smaller (bold capitals run about two thirds of the size each).
    /// </summary>
    internal static int TitleSizeWithin(string text, float width) =>
        text.Length == 0 ? Type.Title : Math.Min(Type.Title, (int)(width / (text.Length * TitleAdvance)));

    internal const float TitleAdvance = 0.68f;

    /// <summary>The sizes the screens' texts keep to: title, heading, body and note.</summary>
    internal static class Type
    {
        public const int Title = 52, Heading = 34, Body = 26, Note = 22;
    }

    /// <summary>A button: its touch area carries the name, its picture sits inside.</summary>
    internal static TouchArea Button(Node parent, string name, string sprite, float x, float y, Action onClick)
    {
        var size = Art.ArtCatalog.NaturalSize(sprite);
        var area = parent.Add(new TouchArea(name, size.X, size.Y, onClick) { LocalPosition = new Vector3(x, y, 0) });
        area.Add(new Sprite(name + "Img", sprite));
        return area;
    }

    /// <summary>A time as the player reads it: their own clock, minutes.</summary>
    public static string FormatTime(DateTimeOffset t) =>
        t.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}
