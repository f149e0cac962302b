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
        c.stageTxt = GameScreen.Text(col, "stageTxt", "1", 30, x + 58, 10, 0xFFD75E);
        c.missionImgTxt = GameScreen.Caption(col, "missionImgTxt", "mission_en", x, -45);
        c.mManager = ModeScreen.Missions(node, col, x, -95);
        GameScreen.IconButton(col, "pauseBtn", "btn_round", "icon_pause", x, -260, c.pause, 96);
        c.readyImg = GameScreen.ReadyCaption(col);
        c.clearImgArr = ModeScreen.Strips(s.Panel, 19);

        // The preview card exists for the tracker but stays hidden in Arcade.
        c.missionPreviewPanel = ModeScreen.Preview(s.UiRoot, c.mManager, out _, out _);
        c.previewLevelTxt = c.mManager.levelTxt;
        BuildContinue(s.UiRoot, c);
        BuildResult(s.UiRoot, c);
        c.pauseImgTxt = GameScreen.PauseCard(s.UiRoot, c);
        GameScreen.LevelErrorCard(s.UiRoot, c);
    }

    private static void BuildContinue(Node ui, ArcadeManager c)
    {
        var (root, card) = GameScreen.Modal(ui, "continuePanel", 560, 600);
        c.continuePanel = root;
        c.c_rountImgTxt = GameScreen.Caption(card, "c_rountImgTxt", "round_en", -40, 245);
        c.cuntinueResultTxt = GameScreen.Text(card, "cuntinueResultTxt", "1", 48, 90, 245, 0xFFD75E);
        CaptionRow.Bind(c.c_rountImgTxt, c.cuntinueResultTxt);
        c.c_continueImgTxt = GameScreen.Caption(card, "c_continueImgTxt", "continue_en", 0, 160);
        GameScreen.ContinueOffer(card, c, 55, -30, -150);
        CloseButton.Add(card, "continueCloseBtnClick", new Vector3(230, 250, 0), c.continueCloseBtnClick).Depth = 2;
    }

    private static void BuildResult(Node ui, ArcadeManager c)
    {
        var (root, card) = GameScreen.Modal(ui, "gameOverPanel", 560, 600);
        c.gameOverPanel = root;
        c.r_roundImgTxt = GameScreen.Caption(card, "r_roundImgTxt", "round_en", -40, 215);
        c.resultTxt = GameScreen.Text(card, "resultTxt", "1", 52, 90, 215, 0xFFD75E);
        CaptionRow.Bind(c.r_roundImgTxt, c.resultTxt);
        c.resultImg = GameScreen.Caption(card, "resultImg", "text_clear_en", 0, 90);
        c.resultImg.LocalScale = new Vector3(1.3f, 1.3f, 1);
        c.resultBand = ResultBand.Build(card, withBest: true);
        c.homeBtn = GameScreen.IconButton(card, "homeBtn", "btn_round", "icon_home", -90, -190, c.home, GameScreen.ResultButtonSize);
        c.replayBtn = GameScreen.IconButton(card, "replayBtn", "btn_round_green", "icon_replay", 90, -190, c.replay, GameScreen.ResultButtonSize);
        c.nextBtn = GameScreen.IconButton(card, "nextBtn", "btn_round", "icon_next", 0, -190, c.next, GameScreen.ResultButtonSize);
    }

}
