using System.Text.Json.Nodes;
using Kolvane.Game.Frontend;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Frontend;

/// <summary>
/// The continue offer of every single-player mode, as the player sees it at a top-out: no pause
/// word anywhere on screen (neither on the card nor a pause card under or over it), and the
/// card's top row is the mode's own caption with its number, kept together as one unit.
/// </summary>
public class ContinueCardTests
{
    private const string TopOut = """
        row 17 0,0,0,0,90,90,90,0,0,0,0,
        row 18 0,0,0,0,90,90,90,0,0,0,0,
        key tap One
        until flags.isContinueOpen true
        wait 0.5
        dump
        """;

    public static TheoryData<string, string, string, string, string> Modes => new()
    {
        // scene, set-up, the row's caption, its number label, the longest number it shows
        { "CLASSIC", "wait 1\nrow 0 10,20,30,40,50,0,60,70,10,20,30,\nkey tap Space\nkey down Down\nwait 1.5\nkey up Down\nwait 0.3", "c_scoreImgTxt", "continueScoreTxt", "123456" },
        { "LEVEL", "var level 7\nscene LEVEL\nwait 4", "c_levelImgTxt", "continueLevelTxt", "1500" },
        { "ARCADE", "wait 4", "c_rountImgTxt", "cuntinueResultTxt", "30" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_continue_card_shows_no_pause_word_and_its_top_row_reads_as_one_unit(string scene, string setUp, string captionName, string valueName, string longest)
    {
        using var g = new TestGame(seed: 3, dev: true);
        var output = new StringWriter();
        var script = scene == "LEVEL" ? $"{setUp}\n{TopOut}" : $"scene {scene}\n{setUp}\n{TopOut}";
        var runner = new ScriptRunner(g.App, Script.Parse(script, "continue.txt"), output);
        runner.RunToEnd(TestGame.Dt);
        Assert.Null(runner.Failure);
        var dump = JsonNode.Parse(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Last())!;
        Assert.True((bool)dump["flags"]!["isContinueOpen"]!);

        var root = g.App.ActiveScene!.Root;
        var drawn = root.Descendants().OfType<Sprite>().Where(s => s.ActiveInHierarchy && s.Enabled && s.Alpha > 0).ToList();
        Assert.DoesNotContain(drawn, s => s.SpriteName.StartsWith("pause_", StringComparison.Ordinal));
        Assert.False(root.Find("pausePanel")!.ActiveSelf);

        var caption = (Sprite)root.Find(captionName)!;
        var value = (Label)root.Find(valueName)!;
        Assert.Contains(caption, drawn);
        if (scene == "CLASSIC") Assert.Equal(((int)dump["score"]!).ToString(System.Globalization.CultureInfo.InvariantCulture), value.Text);
        Assert.False(string.IsNullOrEmpty(value.Text));

        // One unit: the number starts just after the caption's box, and the pair is centred on the card.
        var row = caption.GetBehaviour<CaptionRow>()!;
        var captionHalf = caption.Width * caption.LocalScale.X / 2;
        Assert.InRange(value.LocalPosition.X - (caption.LocalPosition.X + captionHalf), 0, 30);
        var left = caption.LocalPosition.X - captionHalf;
        var right = value.LocalPosition.X + row.ValueWidth;
        Assert.InRange((left + right) / 2, -25, 2);
        // The longest number still ends clear of the close control.
        value.Text = longest;
        row.Layout();
        var close = root.Find("continueCloseBtnClick")!;
        Assert.True(value.LocalPosition.X + row.ValueWidth < close.LocalPosition.X - 42, $"the number reaches {value.LocalPosition.X + row.ValueWidth}, the close control starts at {close.LocalPosition.X - 42}");
    }

    [Fact]
    public void A_short_number_keeps_to_its_caption_and_a_long_one_moves_the_pair_left()
    {
        using var g = new TestGame();
        var card = new Node("card");
        var caption = card.Add(new Sprite("cap", "level5_en") { LocalPosition = new System.Numerics.Vector3(-40, 10, 0) });
        var value = card.Add(new Label("num", "1", 52));
        var row = CaptionRow.Bind(caption, value);
        var shortLeft = caption.LocalPosition.X;
        var shortGap = value.LocalPosition.X - (caption.LocalPosition.X + caption.Width / 2);
        value.Text = "1208";
        row.Layout();
        Assert.True(caption.LocalPosition.X < shortLeft - 50, $"the caption stayed at {caption.LocalPosition.X} for a four-digit number");
        Assert.Equal(shortGap, value.LocalPosition.X - (caption.LocalPosition.X + caption.Width / 2), 3);
        Assert.Equal(10, value.LocalPosition.Y);
    }
}
