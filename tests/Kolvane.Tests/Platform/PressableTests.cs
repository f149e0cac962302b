using System.Numerics;
using Kolvane.Tests.Support;
using static Kolvane.Tests.Title.MenuKit;

namespace Kolvane.Tests.Platform;

/// <summary>What the mouse points at: a control that answers, or nothing (what the host lights and shows a hand over).</summary>
public class PressableTests
{
    [Fact]
    public void Only_controls_that_answer_count_and_a_card_hides_what_lies_under_it()
    {
        using var g = new TestGame();
        g.App.LoadSceneNow("TITLE");
        g.Frames(1);
        string? At(float x, float y) => g.App.PressableAt(new Vector2(x, y))?.Name;

        Assert.Equal("levelBtn", At(0, 170));
        Assert.Null(At(0, 310)); // the subtitle

        Press(g, "settingBtn");
        var close = g.App.FindTouchArea("settingCloseBtn")!.WorldPosition;
        Assert.Equal("settingCloseBtn", At(close.X, close.Y));
        // The card's body stops presses and is no control; the mode button under it is hidden.
        Assert.Null(At(0, 170 - 40 - 200));
        Assert.Null(At(0, 170));
    }

    [Fact]
    public void A_cover_of_the_whole_canvas_that_closes_a_dialog_beside_it_is_no_control()
    {
        using var g = new TestGame();
        g.App.LoadSceneNow("TITLE");
        g.Frames(1);
        KeyTap(g, Kolvane.Game.Platform.Key.Escape); // the exit dialog, closed by a press beside it
        Assert.NotNull(g.App.FindTouchArea("closeExitGame"));
        Assert.Null(g.App.PressableAt(new Vector2(0, 560)));
        var yes = g.App.FindTouchArea("exitYesBtn")!.WorldPosition;
        Assert.Equal("exitYesBtn", g.App.PressableAt(new Vector2(yes.X, yes.Y))?.Name);
    }
}
