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
        var col = s.Column;
        const float x = GameScreen.ColumnX;

        c.levelImgTxt = GameScreen.Caption(col, "levelImgTxt", "level4_en", x - 50, 50);
        c.stageTxt = GameScreen.Text(col, "stageTxt", "1", 30, x + 58, 50, 0xFFD75E);
        c.missionImgTxt = GameScreen.Caption(col, "missionImgTxt", "mission_en", x, -10);
        c.mManager = ModeScreen.Missions(node, col, x, -62);
        GameScreen.IconButton(col, "pauseBtn", "btn_round", "icon_pause", x, -250, c.pause, 96);
        c.readyImg = GameScreen.ReadyCaption(col);
        c.clearImgArr = ModeScreen.Strips(s.Panel, 19);

        c.missionPreviewPanel = ModeScreen.Preview(s.UiRoot, c.mManager, out var ml, out var mm);
        c.m_levelImgTxt = ml;
        c.m_missionImgTxt = mm;
        BuildContinue(s.UiRoot, c);
        BuildResult(s.UiRoot, c);
        c.pauseImgTxt = GameScreen.PauseCard(s.UiRoot, c);
        GameScreen.LevelErrorCard(s.UiRoot, c);
    }

    private static void BuildContinue(Node ui, GameManager c)
    {
        var (root, card) = GameScreen.Modal(ui, "continuePanel", 560, 640);
        c.continuePanel = root;
        c.c_levelImgTxt = GameScreen.Caption(card, "c_levelImgTxt", "level5_en", -40, 260);
        c.continueLevelTxt = GameScreen.Text(card, "continueLevelTxt", "1", 48, 90, 260, 0xFFD75E);
        CaptionRow.Bind(c.c_levelImgTxt, c.continueLevelTxt);
        c.c_continueImgTxt = GameScreen.Caption(card, "c_continueImgTxt", "continue_en", 0, 180);
        c.c_scriptImgTxt = GameScreen.Caption(card, "c_scriptImgTxt", "lineclear_en", 0, 115);
        GameScreen.ContinueOffer(card, c, 35, -45, -170);
        CloseButton.Add(card, "continueCloseBtnClick", new Vector3(230, 270, 0), c.continueCloseBtnClick).Depth = 2;
    }

    private static void BuildResult(Node ui, GameManager c)
    {
        var (root, card) = GameScreen.Modal(ui, "gameOverPanel", 560, 600);
        c.gameOverPanel = root;
        c.r_levelImgTxt = GameScreen.Caption(card, "r_levelImgTxt", "level5_en", -40, 215);
        c.resultTxt = GameScreen.Text(card, "resultTxt", "1", 52, 90, 215, 0xFFD75E);
        CaptionRow.Bind(c.r_levelImgTxt, c.resultTxt);
        c.resultImg = GameScreen.Caption(card, "resultImg", "text_clear_en", 0, 90);
        c.resultImg.LocalScale = new Vector3(1.3f, 1.3f, 1);
        c.resultBand = ResultBand.Build(card, withBest: false);
        c.homeBtn = GameScreen.IconButton(card, "homeBtn", "btn_round", "icon_home", -150, -190, c.home, GameScreen.ResultButtonSize);
        c.replayBtn = GameScreen.IconButton(card, "replayBtn", "btn_round_green", "icon_replay", 0, -190, c.replay, GameScreen.ResultButtonSize);
        c.nextBtn = GameScreen.IconButton(card, "nextBtn", "btn_round", "icon_next", 150, -190, c.next, GameScreen.ResultButtonSize);
    }

}
