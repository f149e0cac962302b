using System.Numerics;
using Kolvane.Game.Modes;
using Kolvane.Game.Modes.Arcade;
using Kolvane.Game.Frontend;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Scenes;

/// <summary>
/// The Arcade screen: the shared game screen with round, missions, score and best score in the
/// column, the bonus strips, and the continue, result (round-clear) and pause cards. The
/// controller's object is "ArcadeManager"; nothing here is named "GameManager".
/// </summary>
[Scene("ARCADE")]
public sealed class ArcadeScene : ISceneBuilder
{
    public void Build(Scene scene)
    {
        var (c, node, s) = GameScreen.BuildMode<ArcadeManager>(scene, "ArcadeManager");
        var col = s.Column;
        const float x = GameScreen.ColumnX;

        c.bestImgTxt = GameScreen.Caption(col, "bestImgTxt", "best_en", x - 50, 60);
        c.bestScoreTxt = GameScreen.Text(col, "bestScoreTxt", "0", 26, x + 50, 60, 0xFFD75E);
        c.roundImgTxt = GameScreen.Caption(col, "roundImgTxt", "round2_en", x - 50, 10);
        c.missionImgTxt = ModeScreen.MissionColumn(c, node, s, numberY: 10, captionY: -45, missionsY: -95, pauseY: -260);

        // The preview card exists for the tracker but stays hidden in Arcade.
        c.missionPreviewPanel = ModeScreen.Preview(s.UiRoot, c.mManager, out _, out _);
        c.previewLevelTxt = c.mManager.levelTxt;
        BuildContinue(s.UiRoot, c);
        (c.r_roundImgTxt, c.resultBand) = ModeScreen.ResultCard(s.UiRoot, c, "r_roundImgTxt", "round_en", withBest: true,
            homeX: -90, replayX: 90, nextX: 0);
        c.pauseImgTxt = GameScreen.PauseCard(s.UiRoot, c);
        GameScreen.LevelErrorCard(s.UiRoot, c);
    }

    private static void BuildContinue(Node ui, ArcadeManager c)
    {
        Node card;
        (card, c.c_rountImgTxt, c.cuntinueResultTxt, c.c_continueImgTxt) =
            ModeScreen.ContinueCard(ui, c, 600, "c_rountImgTxt", "round_en", "cuntinueResultTxt", rowY: 245, continueY: 160);
        GameScreen.ContinueOffer(card, c, 55, -30, -150);
        CloseButton.Add(card, "continueCloseBtnClick", new Vector3(230, 250, 0), c.continueCloseBtnClick).Depth = 2;
    }
}
