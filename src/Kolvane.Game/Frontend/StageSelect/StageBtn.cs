using System.Numerics;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;

namespace Kolvane.Game.Frontend.StageSelect;

public enum StageState { Cleared, Next, Locked }

/// <summary>
/// One numbered stage button. The button object is its own press area (named "STAGE " + number);
/// a locked button has its press area switched off, so neither the pointer nor a script reaches it.
/// </summary>
public sealed class StageBtn : Behaviour
{
    public const float Width = 140;
    public const float Height = 150;

    public Sprite stageImg = null!;
    public Sprite levelTxt = null!;
    public Sprite clearTxt = null!;
    public Label stageTxt = null!;
    public int stageNum;

    public StageState State { get; private set; } = StageState.Locked;

    /// <summary>The list this button scrolls with (drags on the button move the list).</summary>
    public SelectStagePanel? Panel { get; set; }

    public TouchArea Area => (TouchArea)Node;

    /// <summary>
    /// The button template: a press area with its face, caption, clear mark and number. Kept to
    /// five nodes and one behaviour, because the stage select makes 1500 of them at once.
    /// </summary>
    public static StageBtn Create(Node parent, string name)
    {
        var area = parent.Add(new TouchArea(name, Width, Height));
        var btn = area.AddBehaviour<StageBtn>();
        btn.stageImg = area.Add(new Sprite("stageImg", "level_03"));
        // The caption sits inside the face's top band, not on its rim.
        btn.levelTxt = area.Add(new Sprite("levelTxt", "level2_en") { LocalPosition = new Vector3(0, 34, 0) });
        btn.stageTxt = area.Add(new Label("stageTxt", "", 40) { LocalPosition = new Vector3(0, -8, 0) });
        btn.clearTxt = area.Add(new Sprite("clearTxt", "clear_en") { LocalPosition = new Vector3(0, -58, 0) });
        area.OnClick = btn.OnAreaClick;
        // The same press feedback as the other buttons, without a second behaviour per button.
        area.PressChanged += pressed => area.LocalScale = pressed ? ButtonImg.PressedScale : Vector3.One;
        return btn;
    }

    /// <summary>Sets the number and the look: cleared, next to play (restyled number) or locked.</summary>
    public void stageSet(int num, bool isLock, bool cur) => stageSet(num, isLock, cur, NativeManager.Instance?.countryCode ?? "en");

    /// <summary>As <see cref="stageSet(int,bool,bool)"/> with the country code already looked up.</summary>
    public void stageSet(int num, bool isLock, bool cur, string country)
    {
        levelTxt.SetSprite("level2_" + country);
        clearTxt.SetSprite("clear_" + country);
        stageNum = num;
        stageTxt.Text = num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var digits = stageTxt.Text.Length;
        // A button can change look (a stage cleared, a list refreshed): start from the plain number.
        // The number sits in the face's middle band, sized so that four digits fit the face, and
        // the badge (tick, play mark or padlock) has the bottom band to itself.
        stageTxt.Color = Rgba.White;
        stageTxt.FontSize = PlainSize(digits);
        stageTxt.LocalPosition = new Vector3(0, NumberY, 0);
        stageTxt.Outline = false;
        if (isLock)
        {
            clearTxt.Hide();
            stageImg.SetSprite("level_03");
            stageTxt.Color = new Rgba(0.75f, 0.78f, 0.88f);
            Area.Enabled = false;
            State = StageState.Locked;
            return;
        }
        Area.Enabled = true;
        if (!cur)
        {
            stageImg.SetSprite("level_01");
            clearTxt.Show();
            State = StageState.Cleared;
            return;
        }
        clearTxt.Hide();
        stageImg.SetSprite("level_02");
        stageTxt.Color = Rgba.White;
        stageTxt.FontSize = NextSize(digits);
        stageTxt.Outline = true;
        stageTxt.OutlineColor = Rgba.Black;
        stageTxt.OutlineOffset = new Vector2(3, 3);
        State = StageState.Next;
    }

    /// <summary>Where the number's centre sits on the button (the badge band is below it).</summary>
    public const float NumberY = 3;

    /// <summary>The plain number's size by digit count: every number up to 1500 fits the face.</summary>
    public static int PlainSize(int digits) => digits switch { <= 2 => 40, 3 => 36, _ => 28 };

    /// <summary>The next stage's outlined number, a little larger where there is room.</summary>
    public static int NextSize(int digits) => digits switch { <= 2 => 47, 3 => 36, _ => 28 };

    /// <summary>On a press: asks the stage select to start this stage.</summary>
    public void btnClick() => Panel?.setStage(stageNum);

    private void OnAreaClick()
    {
        // A finger that scrolled the list is not a press of the button it lifted from.
        if (Panel is { IsDragGesture: true }) return;
        btnClick();
    }
}
