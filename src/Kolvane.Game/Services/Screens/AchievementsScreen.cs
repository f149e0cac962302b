/*
 * Builds the awards overlay under the persistent root and fills it when the services answer. Open
 * lays out the title, player name, sign-out and close controls with a "Loading..." line, then asks
 * for the list; Fill adds one row per achievement, or leaves an error in the status line when
 * there is no list. The avatar picture and the list arrive through callbacks that can run after
 * the screen has closed, so each checks for a destroyed node before it draws.
 */
using System.Numerics;
using Kolvane.Game.Frontend;
using Kolvane.Game.Platform;
using Kolvane.Game.Services.Net;
using Kolvane.Shared.Wire;

namespace Kolvane.Game.Services.Screens;

/// <summary>The achievements: every one with its goal, locked or unlocked, and when it was unlocked.</summary>
public sealed class AchievementsScreen : Behaviour
{
    public const string PanelName = "achievementPanel";
    /// <summary>
    /// Row i sits at 330 - 150 * i, so the fifth is at -270, the last place above the sign-out
    /// button at -420.
    /// </summary>
    private const float FirstRowY = 330;
    private const float RowStep = 150;

    private Action? signOut;
    public Label Status { get; private set; } = null!;
    public List<Node> Rows { get; } = new();

    internal static AchievementsScreen Open(IGameServices services, Action signOut)
    {
        var root = PlatformUi.OpenScreen(PanelName);
        root.Add(new Sprite("achievementCard", "gs_panel"));
        PlatformUi.Text(root, "achievementTitle", "AWARDS", PlatformUi.Type.Title, 0, 520, PlatformUi.Gold);
        var name = services.Player?.DisplayName ?? "";
        PlatformUi.Text(root, "achievementPlayer", name, PlatformUi.Type.Body, 0, 462, PlatformUi.Pale);
        // The player's picture from the server, when it has one, in the gold ring the battle's
        // faces have, just before the name; the screen works without it.
        var avatarX = -TextMetrics.Width(name, PlatformUi.Type.Body) * 0.6f - 52;
        // Picture and ring start disabled and appear together once a picture arrives. A name 100
        // units wide puts their centre at -112, clear of the text's left edge at -50.
        var avatar = root.Add(new Picture("achievementAvatar", 56, 56) { LocalPosition = new(avatarX, 462, 0), Enabled = false });
        var ring = root.Add(new Sprite("achievementAvatarRing", "avatar_ring", 68, 68) { LocalPosition = new(avatarX, 462, 0), Depth = 1, Enabled = false });
        if (services.Player is { AvatarUrl.Length: > 0 } player)
        {
            App.Current.Http.GetPicture(player.AvatarUrl, picture =>
            {
                if (picture == null || avatar.IsDestroyed) return;
                avatar.Image = picture;
                avatar.Enabled = true;
                ring.Enabled = true;
            });
        }
        var screen = root.AddBehaviour<AchievementsScreen>();
        screen.signOut = signOut;
        screen.Status = PlatformUi.Text(root, "achievementStatus", "Loading...", PlatformUi.Type.Body, 0, 0, PlatformUi.Pale);
        PlatformUi.Button(root, "achievementSignOutBtn", "gs_signout", 0, -420, screen.achievementSignOutBtn);
        CloseButton.Add(root, "achievementCloseBtn", new Vector3(262, 522, 0), screen.achievementCloseBtn);
        // Asked for last, because Fill writes to Status, which must exist even if the answer comes
        // within this call.
        services.LoadAchievements(screen.Fill);
        return screen;
    }

    protected internal override void Update(float dt)
    {
        if (PlatformUi.BackPressed(Node)) achievementCloseBtn();
    }

    private void achievementCloseBtn() => PlatformUi.Close();

    private void achievementSignOutBtn()
    {
        // Close acts on whichever screen is current, so it runs before the callback; a screen
        // opened by the callback would otherwise be the one destroyed.
        PlatformUi.Close();
        signOut?.Invoke();
    }

    private void Fill(IReadOnlyList<AchievementStatus>? list)
    {
        if (IsDestroyed) return;
        if (list == null)
        {
            Status.Text = "Could not load the achievements";
            return;
        }
        Status.Text = "";
        Status.Enabled = false;
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            var row = Node.AddNode("achievement" + i, 0, FirstRowY - i * RowStep);
            row.Add(new Sprite("achievementBg", "gs_card"));
            // Badge pictures are numbered 0 to 4, and rows from the sixth on reuse the last: i = 6
            // gives "gs_ach_on_4" when unlocked.
            var mark = i < 5 ? i : 4;
            row.Add(new Sprite("badge", (a.Unlocked ? "gs_ach_on_" : "gs_ach_off_") + mark) { LocalPosition = new(-220, 0, 0) });
            PlatformUi.Text(row, "name", a.Name, PlatformUi.Type.Heading, -150, 34, a.Unlocked ? PlatformUi.Gold : Rgba.White, TextAlign.Left);
            PlatformUi.Text(row, "goal", a.Description, PlatformUi.Type.Note, -150, -6, PlatformUi.Pale, TextAlign.Left);
            var state = a.Unlocked
                ? "Unlocked " + (a.UnlockedAt is { } t ? PlatformUi.FormatTime(t) : "")
                : "Locked";
            // An unlocked achievement without a time leaves "Unlocked " with a trailing space,
            // which the trim removes.
            PlatformUi.Text(row, "state", state.TrimEnd(), PlatformUi.Type.Note, -150, -42, a.Unlocked ? PlatformUi.Gold : Rgba.FromHex(0x8790B8), TextAlign.Left);
            Rows.Add(row);
        }
    }
}
