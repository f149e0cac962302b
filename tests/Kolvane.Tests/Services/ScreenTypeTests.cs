using Kolvane.Game.Platform;
using Kolvane.Game.Services.Screens;

namespace Kolvane.Tests.Services;

/// <summary>
/// The services' screens set their texts in the game's type: every text outlined in the ink with
/// a rim that grows with its size and the captions' drop shadow, at one of the four sizes, and no
/// title running under the close control beside it.
/// </summary>
public class ScreenTypeTests
{
    [Theory]
    [InlineData("signIn")]
    [InlineData("leaderboard")]
    [InlineData("achievements")]
    [InlineData("savedGames")]
    [InlineData("popup")]
    public void Every_text_of_the_screen_keeps_to_the_type_scale(string screen)
    {
        using var k = new ServicesKit();
        k.App.LoadSceneNow("TITLE");
        k.Game.Frames(1);
        if (screen != "signIn") k.SignInAs("Ann");
        if (screen == "savedGames")
        {
            k.Nm.gameSave();
            k.Game.Frames(5);
        }
        switch (screen)
        {
            case "signIn": k.Nm.login(); break;
            case "leaderboard": k.Nm.openLeaderBoard(1); break;
            case "achievements": k.Nm.openAchivement(); break;
            case "savedGames": k.Nm.gameLoad(); break;
            default: PlatformUi.ShowPopup("SIGNED IN", "Ann"); break;
        }
        k.Game.Frames(5);
        var root = screen == "popup" ? k.App.FindAny(ServicePopup.PanelName)! : PlatformUi.Current!;
        var labels = root.Descendants().OfType<Label>().Where(l => l.ActiveInHierarchy && l.Enabled && l.Text.Length > 0).ToList();
        Assert.NotEmpty(labels);
        var sizes = new[] { PlatformUi.Type.Title, PlatformUi.Type.Heading, PlatformUi.Type.Body, PlatformUi.Type.Note };
        foreach (var l in labels)
        {
            Assert.True(l.Outline && l.Shadow, $"{l.Name} \"{l.Text}\" is a plain label");
            Assert.True(l.FontSize <= PlatformUi.Type.Title && (sizes.Contains(l.FontSize) || l.FontSize >= PlatformUi.TitleSize),
                $"{l.Name} \"{l.Text}\" is set at {l.FontSize}, off the scale");
            Assert.Equal(l.OutlineColor, PlatformUi.Ink);
            // The rim grows with the size: never thinner than 2 units, a title's the cards' heavy 3.5.
            Assert.InRange(l.OutlineOffset.X, 2, 3.5f);
            if (l.FontSize >= PlatformUi.TitleSize) Assert.Equal(3.5f, l.OutlineOffset.X);
        }

        // A title keeps clear of the close control at the top right.
        var close = root.Descendants().OfType<TouchArea>().FirstOrDefault(t => t.Name.EndsWith("CloseBtn", StringComparison.Ordinal) && t.ActiveInHierarchy);
        var title = labels.FirstOrDefault(l => l.FontSize >= PlatformUi.TitleSize);
        if (close != null && title != null)
        {
            var halfWidth = title.Text.Length * title.FontSize * PlatformUi.TitleAdvance / 2;
            var overlapsHeight = MathF.Abs(title.WorldPosition.Y - close.WorldPosition.Y) < close.Height / 2 + title.FontSize / 2f;
            Assert.False(overlapsHeight && title.WorldPosition.X + halfWidth > close.WorldPosition.X - close.Width / 2,
                $"the title \"{title.Text}\" runs under the close control");
        }
    }
}
