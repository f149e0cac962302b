using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kolvane.Game.Data;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;
using Kolvane.Game.Services.More;

namespace Kolvane.Game.Frontend.StageSelect;

/// <summary>
/// The stage select: every stage as a numbered button, four per row, scrolled by a spring to the
/// row of the next stage, by dragging and by the mouse wheel. Also the star count, the rewarded
/// video for 30 stars and the link to the sibling game.
/// </summary>
public sealed class SelectStagePanel : Behaviour, IDumpSource, IRewardScreen
{
    public const int Columns = 4;
    public const float RowPitch = 160;
    public const float ColumnPitch = 155;
    public const float FirstColumnX = -230;
    public const float FirstRowY = 320;

    /// <summary>The part of the canvas the list shows (between the header and the footer).</summary>
    public const float ViewTop = 400;
    public const float ViewBottom = -560;

    public const float SpringStrength = 13;

    /// <summary>Pointer travel (canvas units) after which a press counts as a drag, not a press.</summary>
    public const float DragSlop = 12;

    public Node bgObj = null!;
    public Node btns = null!;
    public Func<Node, string, StageBtn> btnPrefab = StageBtn.Create;
    public SpringPosition spring = null!;
    public Sprite dragBg = null!;
    public Sprite titleTxt = null!;
    public Sprite adRewardTxt = null!;
    public StageBtn[] stagebtns = Array.Empty<StageBtn>();
    public Label starCountTxt = null!;
    /// <summary>The footer's progress: "37 / 1500 CLEARED" and a bar that fills with it.</summary>
    public Label progressTxt = null!;
    public Sprite progressFill = null!;
    public Node adBtn = null!;

    private int shownFirst;
    private int shownLast = -1;
    private float dragTravel;

    /// <summary>True once the pointer held on the list has moved far enough to be a drag.</summary>
    public bool IsDragGesture => dragTravel > DragSlop;

    /// <summary>The list's current vertical scroll (the spring's node position).</summary>
    public float Scroll => spring.Node.LocalPosition.Y;

    public int Rows => (stagebtns.Length + Columns - 1) / Columns;

    /// <summary>The largest scroll: the last row resting on the bottom of the view.</summary>
    public float MaxScroll => Math.Max(0, Rows * RowPitch - (ViewTop - ViewBottom));

    protected internal override void Start()
    {
        var country = NativeManager.Instance?.countryCode ?? "en";
        titleTxt.SetSprite("levelselect_" + country);
        adRewardTxt.SetSprite("watchad_" + country);

        // The template's own children only show the layout; the real buttons are made here.
        foreach (var c in btns.Children.ToArray()) c.DestroyNow();
        bgObj.LocalScale = new Vector3(Vars.screenWid, 1, 1);

        var max = Vars.maxLevel;
        stagebtns = new StageBtn[max];
        for (var i = 0; i < max; i++)
        {
            var btn = btnPrefab(btns, "STAGE " + (i + 1).ToString(CultureInfo.InvariantCulture));
            btn.Panel = this;
            btn.Area.OnPress = BeginTouch;
            btn.Area.OnDrag = DragList;
            btn.stageNum = i + 1;
            stagebtns[i] = btn;
            var locked = i > Vars.curLevel && !Vars.isTest;
            btn.stageSet(i + 1, locked, i == Vars.curLevel, country);
            btn.Node.LocalPosition = new Vector3(i % Columns * ColumnPitch + FirstColumnX, FirstRowY - RowPitch * (i / Columns), 0);
            // Rows off screen stay switched off until the list scrolls to them.
            btn.Node.SetActive(false);
        }
        ShowProgress(max);
        dragBg.Height = max / Columns * RowPitch;
        dragBg.LocalPosition = new Vector3(0, ViewTop - dragBg.Height / 2, 0);

        spring.Begin(new Vector3(spring.Node.LocalPosition.X, ScrollTarget(Vars.curLevel, max), 0), SpringStrength);

        if (AdMobManager.Instance?.isRewardAdsReady() == true) enableAdBtn();
        else disableAdBtn();

        shownFirst = 0;
        shownLast = -1;
        Cull();
    }

    public const float ProgressWidth = 520;

    private void ShowProgress(int max)
    {
        var cleared = Math.Clamp(Vars.curLevel, 0, max);
        progressTxt.Text = $"{cleared.ToString(CultureInfo.InvariantCulture)} / {max.ToString(CultureInfo.InvariantCulture)} CLEARED";
        var w = max == 0 ? 0 : ProgressWidth * cleared / max;
        progressFill.Width = w;
        progressFill.LocalPosition = new Vector3(-ProgressWidth / 2 + w / 2, progressFill.LocalPosition.Y, 0);
        if (w <= 0) progressFill.Hide();
        else progressFill.Show();
    }

    /// <summary>The row the list scrolls to at start: the next stage's row, a little below the top.</summary>
    public static float ScrollTarget(int curLevel, int maxLevel)
    {
        var t = curLevel / 4 * 160;
        var m = maxLevel / 4 * 160 - 960;
        t = Math.Min(t, m);
        if (t >= 1) t -= 40;
        return t;
    }

    protected internal override void Update(float dt)
    {
        var input = App.Current.Input;
        if (input.GetKeyDown(Key.Escape) && !Title.ForeignOverlays.AnyOpen)
        {
            backMenu();
            return;
        }
        if (input.Wheel != 0)
        {
            // One row per notch; wheel up shows earlier stages.
            var target = Math.Clamp(spring.Target.Y - input.Wheel * RowPitch, 0, MaxScroll);
            spring.Begin(new Vector3(spring.Target.X, target, 0), SpringStrength);
        }
    }

    /// <summary>
    /// Keeps only the rows that overlap the view switched on. Only the rows entering or leaving
    /// the view are touched, so a frame costs the same whether the list has 40 rows or 400.
    /// </summary>
    internal void Cull()
    {
        var rows = Rows;
        if (rows == 0) return;
        var s = Scroll;
        // Row r spans FirstRowY - r·pitch + s ± pitch/2; keep the rows that overlap the view.
        var first = (int)MathF.Floor((s + FirstRowY - RowPitch / 2 - ViewTop) / RowPitch) + 1;
        var last = (int)MathF.Ceiling((s + FirstRowY + RowPitch / 2 - ViewBottom) / RowPitch) - 1;
        first = Math.Clamp(first, 0, rows - 1);
        last = Math.Clamp(last, 0, rows - 1);
        if (first == shownFirst && last == shownLast) return;
        for (var r = shownFirst; r <= shownLast; r++)
        {
            if (r < first || r > last) SetRow(r, false);
        }
        for (var r = first; r <= last; r++)
        {
            if (r < shownFirst || r > shownLast) SetRow(r, true);
        }
        shownFirst = first;
        shownLast = last;
    }

    private void SetRow(int row, bool on)
    {
        var end = Math.Min(stagebtns.Length, (row + 1) * Columns);
        for (var i = row * Columns; i < end; i++) stagebtns[i].Node.SetActive(on);
    }

    /// <summary>The rows currently switched on (first, last), for tests and the benchmark.</summary>
    public (int First, int Last) ShownRows => (shownFirst, shownLast);

    // ---- dragging -----------------------------------------------------------------------

    internal void BeginTouch() => dragTravel = 0;

    internal void DragList(Vector2 delta)
    {
        dragTravel += delta.Length();
        if (!IsDragGesture) return;
        // The finger owns the list while it drags; the spring rests where the finger leaves it.
        spring.enabled = false;
        var node = spring.Node;
        var y = Math.Clamp(node.LocalPosition.Y + delta.Y, 0, MaxScroll);
        node.LocalPosition = new Vector3(node.LocalPosition.X, y, 0);
        spring.Target = node.LocalPosition;
    }

    // ---- handlers -----------------------------------------------------------------------

    public void setStage(int stageNum)
    {
        AudioManager.PlaySound("snd_btn", 1f);
        Vars.level = stageNum;
        // A build without the stage mode stays here instead of failing the frame.
        if (App.Current.Scenes.Contains("LEVEL")) App.Current.LoadScene("LEVEL");
        else Log.Error("stage select: no scene \"LEVEL\" in this build");
    }

    public void backMenu()
    {
        AudioManager.PlaySound("snd_btn", 1f);
        App.Current.LoadScene("TITLE");
    }

    public void getPelmo()
    {
        AudioManager.PlaySound("snd_btn", 1f);
        App.Current.Urls.Open(StoreSettings.MarketDetails + StoreSettings.SiblingGame);
    }

    public void showAd()
    {
        disableAdBtn();
        AudioManager.PlaySound("snd_btn", 1f);
        AdMobManager.Instance?.rewardAdsShow();
    }

    public void adWatchComplete()
    {
        Vars.SetStars(Vars.starCount + AdMobManager.RewardStars);
        ShowStars();
        // From the video button to the counter, in the counter's space.
        var at = adBtn.WorldPosition - (starCountTxt.Parent?.WorldPosition ?? Vector3.Zero);
        RewardFlight.Play(starCountTxt, at, AdMobManager.RewardStars);
    }

    public void enableAdBtn()
    {
        ShowStars();
        SetAdButton(true);
    }

    public void disableAdBtn()
    {
        ShowStars();
        SetAdButton(false);
    }

    private void ShowStars() => starCountTxt.Text = Vars.starCount.ToString(CultureInfo.InvariantCulture);

    private void SetAdButton(bool on)
    {
        var alpha = on ? 1f : 0.5f;
        foreach (var n in adBtn.Descendants().Prepend(adBtn))
        {
            switch (n)
            {
                case TouchArea t: t.Enabled = on; break;
                case Sprite s: s.Alpha = alpha; break;
            }
        }
    }

    // ---- automation ---------------------------------------------------------------------

    public void WriteDump(JsonObject dump)
    {
        int cleared = 0, next = 0, locked = 0;
        foreach (var b in stagebtns)
        {
            switch (b.State)
            {
                case StageState.Cleared: cleared++; break;
                case StageState.Next: next++; break;
                default: locked++; break;
            }
        }
        dump["scrollTarget"] = spring.Target.Y;
        dump["stages"] = new JsonObject { ["cleared"] = cleared, ["next"] = next, ["locked"] = locked };
    }
}

/// <summary>
/// Runs the stage list's culling after the list's spring has moved it in the same frame (the
/// behaviours of one object update in the order they were added).
/// </summary>
public sealed class RowCuller : Behaviour
{
    public SelectStagePanel? panel;

    protected internal override void Update(float dt)
    {
        if (panel is { Started: true }) panel.Cull();
    }
}
