using System.Numerics;
using Kolvane.Game.Frontend;
using Kolvane.Game.Platform;
using Kolvane.Game.Services.Net;

namespace Kolvane.Game.Services.Screens;

/// <summary>The achievements: every one with its goal, locked or unlocked, and when it was unlocked.</summary>
public sealed class AchievementsScreen : Behaviour
{
    public const string PanelName = "achievementPanel";
    private const float FirstRowY = 330;
    private const float RowStep = 150;

    private Action? signOut;
    public Label Status { get; private set; } = null!;
    public List<Node> Rows { get; } = new();

    internal static AchievementsScreen Open(IGameServices services, Action signOut)
    {
        var root = PlatformUi.OpenScreen(PanelName);
        root.Add(new Sprite("achievementCard", "gs_panel"));
        PlatformUi.Text(root, "achievementTitle", "AWARDS", 52, 0, 520, PlatformUi.Gold);
        PlatformUi.Text(root, "achievementPlayer", services.Player?.DisplayName ?? "", 28, 0, 462, PlatformUi.Pale);
        // The player's picture from the server, when it has one; the screen works without it.
        var avatar = root.Add(new Picture("achievementAvatar", 64, 64) { LocalPosition = new(-250, 462, 0), Enabled = false });
        if (services.Player is { AvatarUrl.Length: > 0 } player)
        {
            App.Current.Http.GetPicture(player.AvatarUrl, picture =>
            {
                if (picture == null || avatar.IsDestroyed) return;
                avatar.Image = picture;
                avatar.Enabled = true;
            });
        }
        var screen = root.AddBehaviour<AchievementsScreen>();
        screen.signOut = signOut;
        screen.Status = PlatformUi.Text(root, "achievementStatus", "Loading...", 32, 0, 0, PlatformUi.Pale);
        PlatformUi.Button(root, "achievementSignOutBtn", "gs_signout", 0, -420, screen.achievementSignOutBtn);
        CloseButton.Add(root, "achievementCloseBtn", new Vector3(262, 522, 0), screen.achievementCloseBtn);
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
            var mark = i < 5 ? i : 4;
            row.Add(new Sprite("badge", (a.Unlocked ? "gs_ach_on_" : "gs_ach_off_") + mark) { LocalPosition = new(-220, 0, 0) });
            PlatformUi.Text(row, "name", a.Name, 34, -150, 34, a.Unlocked ? PlatformUi.Gold : Rgba.White, TextAlign.Left);
            PlatformUi.Text(row, "goal", a.Description, 24, -150, -6, PlatformUi.Pale, TextAlign.Left);
            var state = a.Unlocked
                ? "Unlocked " + (a.UnlockedAt is { } t ? PlatformUi.FormatTime(t) : "")
                : "Locked";
            PlatformUi.Text(row, "state", state.TrimEnd(), 22, -150, -42, a.Unlocked ? PlatformUi.Gold : Rgba.FromHex(0x8790B8), TextAlign.Left);
            Rows.Add(row);
        }
    }
}
