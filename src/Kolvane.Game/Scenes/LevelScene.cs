using System.Numerics;
using Kolvane.Game.Modes;
using Kolvane.Game.Modes.Stage;
using Kolvane.Game.Frontend;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Scenes;

/// <summary>
/// The Stage screen: the shared game screen with the level number and the two missions in the
/// column, the mission preview card, the bonus strips, and the continue, result and pause cards.
/// </summary>
[Scene("LEVEL")]
public sealed class LevelScene : ISceneBuilder
{
    public void Build(Scene scene)
    {
        var (c, node, s) = GameScreen.BuildMode<GameManager>(scene, "GameManager");
        c.levelImgTxt = GameScreen.Caption(s.Column, "levelImgTxt", "level4_en", GameScreen.ColumnX - 50, 50);
        c.missionImgTxt = ModeScreen.MissionColumn(c, node, s, numberY: 50, captionY: -10, missionsY: -62, pauseY: -250);

        c.missionPreviewPanel = ModeScreen.Preview(s.UiRoot, c.mManager, out var ml, out var mm);
        c.m_levelImgTxt = ml;
        c.m_missionImgTxt = mm;
        BuildContinue(s.UiRoot, c);
        (c.r_levelImgTxt, c.resultBand) = ModeScreen.ResultCard(s.UiRoot, c, "r_levelImgTxt", "level5_en", withBest: false,
            homeX: -150, replayX: 0, nextX: 150);
        c.pauseImgTxt = GameScreen.PauseCard(s.UiRoot, c);
        GameScreen.LevelErrorCard(s.UiRoot, c);
    }

    private static void BuildContinue(Node ui, GameManager c)
    {
        Node card;
        (card, c.c_levelImgTxt, c.continueLevelTxt, c.c_continueImgTxt) =
            ModeScreen.ContinueCard(ui, c, 640, "c_levelImgTxt", "level5_en", "continueLevelTxt", rowY: 260, continueY: 180);
        c.c_scriptImgTxt = GameScreen.Caption(card, "c_scriptImgTxt", "lineclear_en", 0, 115);
        GameScreen.ContinueOffer(card, c, 35, -45, -170);
        CloseButton.Add(card, "continueCloseBtnClick", new Vector3(230, 270, 0), c.continueCloseBtnClick).Depth = 2;
    }
}
