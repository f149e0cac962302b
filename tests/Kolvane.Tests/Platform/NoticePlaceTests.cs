/*
 * Checks the height at which toasts and service pop-ups appear against the touch areas of the
 * title and its settings card. Each test loads the TITLE scene, runs a frame, shows a message and
 * reads the y it was given. AssertClear then compares that box with a list of named controls,
 * which must all exist on the screen being shown.
 */
using System.Numerics;
using Kolvane.Game.Platform;
using Kolvane.Game.Services.Screens;
using Kolvane.Tests.Support;
using static Kolvane.Tests.Title.MenuKit;

namespace Kolvane.Tests.Platform;

/// <summary>Toasts and the services' pop-ups come up where they hide no control.</summary>
public class NoticePlaceTests
{
    private static readonly string[] TitleControls =
        ["openShop", "settingBtn", "levelBtn", "arcadeBtn", "classicBtn", "multiBtn", "moreGameBtn", "rankBtn", "achiveBtn", "optionBtn", "reviewBtn", "moreBtn"];

    private static readonly string[] SettingsControls =
        ["settingCloseBtn", "bgmBtn", "sndBtn", "leftBtn", "rightBtn", "openControls", "openReplays", "type0CheckBtn", "type1CheckBtn", "gameSave", "gameLoad", "signOutBtn"];

    /// <summary>
    /// Boxes are given by their centres, and the message is taken to be centred at x = 0. Two boxes
    /// overlap when the distance between centres is below half the summed sizes on both axes, so
    /// touching edges pass. The message must also fit between -640 and 640: at height 112, y may
    /// run from -584 to 584.
    /// </summary>
    private static void AssertClear(TestGame g, string what, float width, float height, float y, string[] controls)
    {
        foreach (var name in controls)
        {
            var t = g.App.FindTouchArea(name) ?? throw new Xunit.Sdk.XunitException($"no {name}");
            var c = t.WorldPosition;
            var s = t.WorldScale;
            var overlapX = MathF.Abs(c.X) < (width + t.Width * s.X) / 2;
            var overlapY = MathF.Abs(c.Y - y) < (height + t.Height * s.Y) / 2;
            Assert.False(overlapX && overlapY, $"the {what} at y = {y} covers {name}");
        }
        Assert.InRange(y, -640 + height / 2, 640 - height / 2);
    }

    /// <summary>
    /// The place is read after one frame and from the first visible toast, so earlier toasts must
    /// be gone before this is called.
    /// </summary>
    private static float ToastY(TestGame g, string text)
    {
        g.App.Toasts.Show(text);
        g.Frames(1);
        return g.App.Toasts.Visible[0].Y ?? throw new Xunit.Sdk.XunitException("the toast has no place");
    }

    [Fact]
    public void A_toast_moves_off_the_title_buttons_and_off_the_settings_sign_in_button()
    {
        using var g = new TestGame();
        g.App.LoadSceneNow("TITLE");
        g.Frames(1);
        const string text = "SAVE COMPLETE";
        var y = ToastY(g, text);
        AssertClear(g, "toast", ToastQueue.WidthFor(text), ToastQueue.Height, y, TitleControls);
        // Frames last 1/120 s, so this outlasts the toast by two frames and leaves the list empty
        // for the next ToastY.
        g.Frames((int)(ToastQueue.ShowSeconds * 120) + 2);
        Assert.Empty(g.App.Toasts.Visible);

        Press(g, "settingBtn");
        y = ToastY(g, text);
        AssertClear(g, "toast", ToastQueue.WidthFor(text), ToastQueue.Height, y, SettingsControls);
    }

    [Fact]
    public void A_toast_over_nothing_stays_where_it_is_wanted()
    {
        using var g = new TestGame();
        g.App.LoadSceneNow("TITLE");
        g.Frames(1);
        // With the scene root hidden there is no control to avoid, so the wanted height must come
        // back unchanged.
        g.App.ActiveScene!.Root.Hide();
        Assert.Equal(ToastQueue.WantedY, ToastY(g, "LOAD COMPLETE"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_signed_in_notice_covers_neither_the_header_nor_the_menu(bool atTop)
    {
        using var g = new TestGame();
        g.App.LoadSceneNow("TITLE");
        g.Frames(1);
        PlatformUi.PopupsAtTop = atTop;
        PlatformUi.ShowPopup("SIGNED IN", "Ann");
        // Once it has slid in.
        g.Frames(60);
        var popup = g.App.Persistent.Find(ServicePopup.PanelName)!;
        AssertClear(g, "notice", 580, 112, popup.LocalPosition.Y, TitleControls);
        // Asked for the top, it stays in the upper half (below the header).
        if (atTop) Assert.InRange(popup.LocalPosition.Y, 0, 640);
    }
}
