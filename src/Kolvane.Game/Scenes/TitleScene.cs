using Kolvane.Game.Data;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Scenes;

/// <summary>
/// Temporary first screen until the real title menu lands: one button per scene that exists,
/// so the game always starts somewhere useful. Each button is a touch area named after its scene.
/// </summary>
[Scene("TITLE", 0)]
public sealed class TitleScene : ISceneBuilder
{
    public const float ButtonWidth = 420;
    public const float ButtonHeight = 90;

    public void Build(Scene scene)
    {
        var menu = scene.UiRoot.AddNode("StartMenu");
        scene.Controller = menu.AddBehaviour<StartMenu>();
        menu.Add(new Label("title", "KOLVANE", 96) { LocalPosition = new(0, 420, 0), Outline = true, Color = Rgba.FromHex(0xFFD24A) });

        var targets = App.Current.Scenes.Names.Where(n => n != scene.Name).ToList();
        for (var i = 0; i < targets.Count; i++)
        {
            var name = targets[i];
            var button = menu.Add(new TouchArea(name, ButtonWidth, ButtonHeight, () => App.Current.LoadScene(name))
            {
                LocalPosition = new(0, 220 - i * (ButtonHeight + 30), 0),
            });
            button.Add(new Label(name + "Label", name, 44) { Outline = true });
        }
        if (targets.Count == 0) menu.Add(new Label("empty", "no scenes yet", 36));
        menu.Add(new Label("hint", "Esc quits", 28) { LocalPosition = new(0, -560, 0), Alpha = 0.7f });
    }

    /// <summary>The first screen of a process reads the store; Escape leaves the game.</summary>
    private sealed class StartMenu : Behaviour
    {
        protected internal override void Start()
        {
            if (Vars.screenWid == 0) Vars.loadVars();
        }

        protected internal override void Update(float dt)
        {
            if (App.Current.Input.GetKeyDown(Key.Escape)) App.Current.Screen.Quit();
        }
    }
}
