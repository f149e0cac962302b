using System.Numerics;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Platform;

namespace Kolvane.Desktop;

/// <summary>
/// A fixed screen for checking the window: known pictures at known places, so that a capture
/// can be compared with what the scene graph says. Reachable from scripts as "DESKTOP_CHECK".
/// </summary>
internal sealed class CheckScene : ISceneBuilder
{
    public const string Name = "DESKTOP_CHECK";

    public static void Register(App app) => app.Scenes.Register(Name, typeof(CheckScene));

    public void Build(Scene scene)
    {
        var ui = scene.UiRoot;
        ui.Add(new Sprite("background", "bg_game", 720, 1280));
        // A vermilion cell three times its size, up and to the left of the centre (y grows upward).
        ui.Add(new Sprite("redCell", "block_1", 126, 126) { LocalPosition = new Vector3(-200, 400, 0) });
        // A blue cell over a red one at the same place, added first: depth decides, not tree order.
        ui.Add(new Sprite("overBlue", "block_6", 126, 126) { LocalPosition = new Vector3(200, 400, 0), Depth = 3 });
        ui.Add(new Sprite("underRed", "block_1", 126, 126) { LocalPosition = new Vector3(200, 400, 0), Depth = 2 });
        // A hidden red cell: nothing may show where it is.
        var hidden = ui.Add(new Sprite("hiddenRed", "block_1", 126, 126) { LocalPosition = new Vector3(-200, -400, 0) });
        hidden.Hide();
        // A child inherits its parent's scale and position.
        var group = ui.Add(new Node("group") { LocalPosition = new Vector3(200, -400, 0), LocalScale = new Vector3(2, 2, 1) });
        group.Add(new Sprite("greenCell", "block_4", 63, 63));
        // A stretched button face (nine-slice) and a label across the middle.
        ui.Add(new Sprite("wideButton", "btn_green", 560, 110) { LocalPosition = new Vector3(0, 0, 0) });
        ui.Add(new Label("caption", "KOLVANE", 56) { LocalPosition = new Vector3(0, 0, 0), Outline = true });
        // Sound checks: an effect that may overlap itself, and the looping music.
        ui.Add(new TouchArea("playSound", 200, 80, () => AudioManager.PlaySound("snd_break", 1f)) { LocalPosition = new Vector3(-200, -560, 0) });
        ui.Add(new TouchArea("playMusic", 200, 80, () => AudioManager.Instance?.PlayMusic(AudioManager.Clip("snd_bgm_arcade"), 1f)) { LocalPosition = new Vector3(0, -560, 0) });
        ui.Add(new TouchArea("showToast", 200, 80, () => App.Current.Toasts.Show("Saved to the cloud")) { LocalPosition = new Vector3(0, -480, 0) });
        ui.Add(new TouchArea("stopMusic", 200, 80, () => AudioManager.Instance?.StopMusic()) { LocalPosition = new Vector3(200, -560, 0) });
    }
}
