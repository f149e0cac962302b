using System.Globalization;
using System.Numerics;
using Kolvane.Game.Engine;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Modes;

/// <summary>
/// The middle band of the Stage and Arcade result cards: the score under its caption, and where
/// the mode keeps a best score, the best below it and a "NEW BEST" badge beside the score when
/// this run set one. Laid out like Classic's game-over card.
/// </summary>
public sealed class ResultBand
{
    public const float CaptionY = 12, ScoreY = -38, BestY = -98;

    /// <summary>Space between the score and the "NEW BEST" badge.</summary>
    public const float BadgeGap = 16;

    public Sprite Caption { get; }
    public Label ScoreTxt { get; }
    public Sprite? BestIcon { get; }
    public Label? BestTxt { get; }
    public Sprite? NewBestImg { get; }

    private ResultBand(Sprite caption, Label score, Sprite? bestIcon, Label? best, Sprite? newBest)
    {
        Caption = caption;
        ScoreTxt = score;
        BestIcon = bestIcon;
        BestTxt = best;
        NewBestImg = newBest;
    }

    /// <summary>Builds the band on a result card; <paramref name="withBest"/> adds the best row and the badge.</summary>
    public static ResultBand Build(Node card, bool withBest)
    {
        var caption = card.Add(new Sprite("r_scoreImgTxt", "score_en") { LocalPosition = new Vector3(0, CaptionY, 0), Depth = 1 });
        var score = ScoreLabel(card, "resultScoreTxt", withBest ? 56 : 64, ScoreY, 0xFFFFFF);
        if (!withBest)
        {
            // Without a best row the score takes the row's place, nearer the middle of the band.
            caption.LocalPosition = new Vector3(0, CaptionY - 10, 0);
            score.LocalPosition = new Vector3(0, ScoreY - 25, 0);
            return new ResultBand(caption, score, null, null, null);
        }
        var icon = card.Add(new Sprite("resultBestIcon", "icon_best", 64, 40) { LocalPosition = new Vector3(-60, BestY, 0), Depth = 2 });
        var best = ScoreLabel(card, "resultBestTxt", 34, BestY, 0xFFD75E);
        best.LocalPosition = new Vector3(30, BestY, 0);
        var badge = card.Add(new Sprite("newBestImg", "newbest_en") { LocalPosition = new Vector3(180, ScoreY, 0), Depth = 3 });
        badge.Hide();
        return new ResultBand(caption, score, icon, best, badge);
    }

    private static Label ScoreLabel(Node card, string name, int size, float y, uint colour) =>
        card.Add(new Label(name, "0", size)
        {
            LocalPosition = new Vector3(0, y, 0),
            Depth = 2,
            Color = Rgba.FromHex(colour),
            Outline = true,
            OutlineColor = Rgba.FromHex(0x141B3A),
        });

    /// <summary>Fills the band: the score, the best where there is a row for it, the badge when <paramref name="newBest"/>.</summary>
    public void Show(int score, int best = 0, bool newBest = false)
    {
        Caption.SetSprite(SinglePlayerGame.Localised("score_"));
        ScoreTxt.Text = score.ToString(CultureInfo.InvariantCulture);
        if (BestTxt != null) BestTxt.Text = best.ToString(CultureInfo.InvariantCulture);
        if (NewBestImg == null) return;
        if (newBest)
        {
            // Score and badge side by side as one unit centred on the card, whatever the score's width.
            NewBestImg.SetSprite(SinglePlayerGame.Localised("newbest_"));
            var scoreW = ScoreTxt.Text.Length * ScoreTxt.FontSize * Frontend.CaptionRow.DigitAdvance;
            var badgeW = NewBestImg.Width;
            var left = -(scoreW + BadgeGap + badgeW) / 2;
            ScoreTxt.LocalPosition = new Vector3(left + scoreW / 2, ScoreY, 0);
            NewBestImg.LocalPosition = new Vector3(left + scoreW + BadgeGap + badgeW / 2, ScoreY, 0);
            NewBestImg.Show();
        }
        else
        {
            ScoreTxt.LocalPosition = new Vector3(0, ScoreY, 0);
            NewBestImg.Hide();
        }
    }
}
