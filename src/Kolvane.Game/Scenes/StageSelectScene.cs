using System.Numerics;
using Kolvane.Game.Data;
using Kolvane.Game.Frontend.StageSelect;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Scenes;

/// <summary>
/// The stage select: a header (back, title, star count, video and sibling buttons), the scrolling
/// list between the header and the footer, and the footer bar. The bars draw above the list, so a
/// row half out of view is covered rather than drawn over the header.
/// </summary>
[Scene("STAGESELECT")]
public sealed class StageSelectScene : ISceneBuilder
{
    public void Build(Scene scene)
    {
        // The stage select can be the first scene of a run (automation, tests): read the store then.
        if (!Vars.IsLoaded)
        {
            App.Current.Screen.TargetFrameRate = 120;
            Vars.loadVars();
        }

        var root = scene.UiRoot.AddNode("SelectStagePanel");
        var panel = root.AddBehaviour<SelectStagePanel>();
        scene.Controller = panel;

        panel.bgObj = root.Add(new Sprite("bgObj", "bg_stage") { Depth = -10 });

        // A press anywhere in the view that misses a button still drags the list.
        var view = root.Add(new TouchArea("dragArea", 720, SelectStagePanel.ViewTop - SelectStagePanel.ViewBottom)
        {
            LocalPosition = new Vector3(0, (SelectStagePanel.ViewTop + SelectStagePanel.ViewBottom) / 2, 0),
        });
        view.OnPress = panel.BeginTouch;
        view.OnDrag = panel.DragList;

        var list = root.AddNode("scrollView");
        panel.spring = list.AddBehaviour<SpringPosition>();
        panel.spring.enabled = false;
        // Added after the spring, so the rows in view are chosen from the position of this frame.
        list.AddBehaviour<RowCuller>().panel = panel;
        panel.dragBg = list.Add(new Sprite("dragBg", "stage_drag", 640, 160) { Alpha = 0.35f });
        panel.btns = list.AddNode("btns");
        // What the list looks like before it is filled; replaced when the scene starts.
        panel.btns.AddNode("placeholder");

        // The top 50 units are the standard banner's; the header's controls sit below it.
        var header = root.AddNode("header");
        header.Depth = 5;
        header.Add(new Sprite("headerBar", "stage_bar", 720, 240) { LocalPosition = new Vector3(0, 520, 0), Alpha = 0.96f });
        header.Add(new Sprite("footerBar", "stage_bar", 720, 80) { LocalPosition = new Vector3(0, -600, 0), Alpha = 0.96f });
        // The bars catch presses, so a row half hidden under them cannot be pressed through them.
        header.Add(new TouchArea("headerBlocker", 720, 240) { LocalPosition = new Vector3(0, 520, 0) });
        header.Add(new TouchArea("footerBlocker", 720, 80) { LocalPosition = new Vector3(0, -600, 0) });
        panel.progressTxt = header.Add(new Label("progressTxt", "", 30) { LocalPosition = new Vector3(0, -588, 0), Outline = true });
        header.Add(new Sprite("progressTrack", "white", SelectStagePanel.ProgressWidth, 12)
        {
            LocalPosition = new Vector3(0, -618, 0),
            Color = Rgba.FromHex(0x0B1233),
            Alpha = 0.8f,
        });
        panel.progressFill = header.Add(new Sprite("progressFill", "white", 0, 12)
        {
            LocalPosition = new Vector3(0, -618, 0),
            Color = Rgba.FromHex(0xFFD24A),
        });

        var back = header.Add(new TouchArea("backMenu", 90, 90, panel.backMenu) { LocalPosition = new Vector3(-300, 540, 0) });
        back.Add(new Sprite("backImg", "bt_back"));

        panel.titleTxt = header.Add(new Sprite("titleTxt", "levelselect_en") { LocalPosition = new Vector3(-20, 540, 0) });

        var stars = header.AddNode("stars", 262, 540);
        stars.Add(new Sprite("starIcon", "icon_star", 52, 52) { LocalPosition = new Vector3(-50, 0, 0) });
        panel.starCountTxt = stars.Add(new Label("starCountTxt", "0", 38) { LocalPosition = new Vector3(14, 0, 0), Outline = true });

        panel.adBtn = header.AddNode("adBtn", -170, 447);
        var adArea = panel.adBtn.Add(new TouchArea("showAd", 300, 76, panel.showAd));
        adArea.Add(new Sprite("adImg", "bt_ad"));
        panel.adRewardTxt = adArea.Add(new Sprite("adRewardTxt", "watchad_en"));

        var sibling = header.Add(new TouchArea("getPelmo", 300, 76, panel.getPelmo) { LocalPosition = new Vector3(170, 447, 0) });
        sibling.Add(new Sprite("siblingImg", "bt_sibling"));
    }
}
