using System.Numerics;
using Kolvane.Game.Frontend;
using Kolvane.Game.Platform;
using Kolvane.Game.Services.More;

namespace Kolvane.Game.Scenes;

/// <summary>
/// The more-games screen, reached by build index 2: a grid of icon buttons ("game1" …), the
/// developer-page button and the close button, placed in the top-right corner when it starts.
/// </summary>
[Scene("MORE", 2)]
public sealed class MoreScene : ISceneBuilder
{
    public const int Columns = 3;
    public const float IconPitchX = 220;
    public const float IconPitchY = 170;

    public void Build(Scene scene)
    {
        var root = scene.UiRoot.AddNode("MoreManager");
        var more = root.AddBehaviour<MoreManager>();
        // On the phone this hides the status bar; a desktop window gets its windowed look back
        // when the screen is left (MoreManager.next).
        more.enteredFullScreen = !App.Current.Screen.FullScreen;
        App.Current.Screen.FullScreen = true;
        scene.Controller = more;

        more.bg = root.Add(new Sprite("bg", "bg_more") { Depth = -10 });
        root.Add(new Sprite("title", "more_title") { LocalPosition = new Vector3(0, 530, 0) });

        more.gamePanel = root.AddNode("gamePanel", 0, 0);
        var slots = StoreSettings.Catalogue.Count(g => g.Id != StoreSettings.ThisGame);
        more.imgs = new Sprite[slots];
        more.getimgs = new Sprite[slots];
        for (var k = 0; k < slots; k++)
        {
            var x = (k % Columns - (Columns - 1) / 2f) * IconPitchX;
            var y = 400 - k / Columns * IconPitchY;
            var button = more.gamePanel.Add(new TouchArea(MoreManager.SlotPrefix + (k + 1), 150, 150) { LocalPosition = new Vector3(x, y, 0) });
            button.OnClick = () => more.btnClick(button);
            ButtonImg.AddTo(button);
            more.imgs[k] = button.Add(new Sprite("icon", StoreSettings.IconName(StoreSettings.Catalogue[0].Id)));
            more.getimgs[k] = button.Add(new Sprite("get", "more_installed") { LocalPosition = new Vector3(0, -52, 0) });
            var hot = button.Add(new Sprite("hot", "more_hot") { LocalPosition = new Vector3(52, 60, 0) });
            // The first row carries the "new" badge, whichever games the shuffle puts there.
            if (k >= Columns) hot.Hide();
        }

        more.btnPanel = root.AddNode("btnPanel", 0, -580);
        var dev = more.btnPanel.Add(new TouchArea("more", 360, 84, more.more));
        dev.Add(new Sprite("moreImg", "bt_more_dev"));
        ButtonImg.AddTo(dev);

        more.closeBtn = root.AddNode("closeBtn");
        CloseButton.Add(more.closeBtn, "next", new Vector3(-60, -60, 0), more.next);
    }
}
