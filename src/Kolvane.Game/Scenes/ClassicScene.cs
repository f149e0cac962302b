using System.Numerics;
using Kolvane.Game.Modes.Classic;
using Kolvane.Game.Frontend;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Scenes;

/// <summary>
/// The Classic screen: the shared game screen, the score and best score in the right-hand
/// column, a pause control, and the continue, result and pause cards.
/// </summary>
[Scene("CLASSIC")]
public sealed class ClassicScene : ISceneBuilder
{
    public void Build(Scene scene)
    {
        var (c, node, s) = GameScreen.BuildMode<ClassicManager>(scene, "ClassicManager");
        var col = s.Column;
        const float x = GameScreen.ColumnX;

        col.Add(new Sprite("bestIcon", "icon_best", 64, 40) { LocalPosition = new Vector3(x - 62, 46, 0), Depth = 1 });
        c.bestScoreTxt = GameScreen.Text(col, "bestScoreTxt", "0", 30, x + 18, 46, 0xFFD75E);
        GameScreen.IconButton(col, "pauseBtn", "btn_round", "icon_pause", x, -60, c.pause, 96);
        c.readyImg = GameScreen.ReadyCaption(col);
        c.localisedCaptions.Add((c.readyImg, "ready_"));

        BuildContinue(s.UiRoot, c);
        BuildResult(s.UiRoot, c);
        c.pauseImgTxt = GameScreen.PauseCard(s.UiRoot, c);
    }

    private static void BuildContinue(Node ui, ClassicManager c)
    {
        var (root, card) = GameScreen.Modal(ui, "continuePanel", 560, 600);
        c.continuePanel = root;
        // The card's top row is the score this run would carry on with. The caption slot the
        // other modes use for their round stays on the card but is never drawn here: Classic
        // localises it with the pause word, which does not belong on a game-over card.
        c.c_rountImgTxt = GameScreen.Caption(card, "c_rountImgTxt", "pause_en", 0, 245);
        c.c_rountImgTxt.Enabled = false;
        var scoreCaption = GameScreen.Caption(card, "c_scoreImgTxt", "score_en", -60, 245);
        scoreCaption.LocalScale = new Vector3(1.15f, 1.15f, 1);
        c.localisedCaptions.Add((scoreCaption, "score_"));
        c.continueScoreTxt = GameScreen.Text(card, "continueScoreTxt", "0", 44, 60, 245, 0xFFD75E);
        // A little left of centre: a six-digit score still clears the close control.
        CaptionRow.Bind(scoreCaption, c.continueScoreTxt, centreX: -20);
        c.c_continueImgTxt = GameScreen.Caption(card, "c_continueImgTxt", "continue_en", 0, 160);
        GameScreen.ContinueOffer(card, c, 55, -30, -150);
        CloseButton.Add(card, "continueCloseBtnClick", new Vector3(220, 240, 0), c.continueCloseBtnClick).Depth = 2;
    }

    private static void BuildResult(Node ui, ClassicManager c)
    {
        var (root, card) = GameScreen.Modal(ui, "gameOverPanel", 560, 600);
        c.gameOverPanel = root;
        c.localisedCaptions.Add((GameScreen.Caption(card, "gameOverImgTxt", "gameover_en", 0, 225), "gameover_"));
        c.scoreImgTxt2 = GameScreen.Caption(card, "scoreImgTxt2", "score_en", 0, 120);
        c.resultScoreTxt = GameScreen.Text(card, "resultScoreTxt", "0", 72, 0, 20, 0xFFFFFF);
        card.Add(new Sprite("resultBestIcon", "icon_best", 64, 40) { LocalPosition = new Vector3(-60, -70, 0), Depth = 2 });
        c.resultBestTxt = GameScreen.Text(card, "resultBestTxt", "0", 34, 30, -70, 0xFFD75E);
        c.homeBtn = GameScreen.IconButton(card, "homeBtn", "btn_round", "icon_home", -90, -190, c.home, GameScreen.ResultButtonSize);
        c.replayBtn = GameScreen.IconButton(card, "replayBtn", "btn_round_green", "icon_replay", 90, -190, c.replay, GameScreen.ResultButtonSize);
    }

}
