using System.Globalization;
using System.Numerics;
using Kolvane.Game.Frontend;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Services.More;

/// <summary>
/// The more-games screen: the maker's other games as icons in a new random order each time, each
/// opening its store page; games already installed are greyed out and marked. Left by build
/// index 1 (the title).
/// </summary>
public sealed class MoreManager : Behaviour
{
    /// <summary>Icon buttons are named with this four-character prefix and the slot number from 1.</summary>
    public const string SlotPrefix = "game";

    /// <summary>What <see cref="receiveList"/> reports as installed (the test entry's fixed answer).</summary>
    public const string TestInstalledList = "com.bramwick.pelmo,com.bramwick.glimfox,";

    public static readonly Rgba InstalledTint = new(0.4f, 0.4f, 0.4f, 1f);

    public string[] apps = StoreSettings.Catalogue.Select(g => g.Id).ToArray();
    public Sprite[] imgs = Array.Empty<Sprite>();
    public Sprite[] getimgs = Array.Empty<Sprite>();
    public Node closeBtn = null!;
    public Node bg = null!;
    public Node gamePanel = null!;
    public Node btnPanel = null!;
    public List<string> appname = new();

    /// <summary>The running game's own identifier, never shown among the icons.</summary>
    public string ownPackage = StoreSettings.ThisGame;

    protected internal override void Start()
    {
        var screen = App.Current.Screen;
        float w = screen.Width, h = screen.Height;
        // A display wider than the canvas (a landscape monitor in full screen) shows the canvas
        // between side bars, so its corner is the canvas's own: never widen past it, or the close
        // button lands off screen.
        var a = MathF.Min(1f, 1.7777778f / (h / w));
        closeBtn.LocalPosition = new Vector3(a * 720f / w * (screen.Width / 2), 1280f / h * (screen.Height / 2), 0);
        bg.LocalScale = new Vector3(a, 1, 1);
        if (a < 0.9f)
        {
            gamePanel.LocalScale = new Vector3(a, a, 1);
            btnPanel.LocalScale = new Vector3(a, a, 1);
        }

        appname = apps.ToList();
        appname.Remove(ownPackage);

        var rng = App.Current.Random;
        var n = appname.Count;
        for (var i = 0; i < n; i++)
        {
            var x = rng.Range(0, n);
            var y = rng.Range(0, n);
            (appname[x], appname[y]) = (appname[y], appname[x]);
        }

        for (var k = 0; k < imgs.Length && k < appname.Count; k++)
        {
            imgs[k].SetSprite(StoreSettings.IconName(appname[k]));
            getimgs[k].Hide();
        }
        // On the phone the app's own side is asked which games are installed and answers through
        // getGames; the desktop has nothing to ask, so every game shows as not installed.
    }

    protected internal override void Update(float dt)
    {
        if (App.Current.Input.GetKeyDown(Key.Escape) && !Frontend.Title.ForeignOverlays.AnyOpen) next();
    }

    /// <summary>An icon was pressed: open the store page of the game in that slot.</summary>
    public void btnClick(Node obj)
    {
        var name = obj.Name;
        if (name.Length <= SlotPrefix.Length
            || !int.TryParse(name.AsSpan(SlotPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            || n < 1 || n > appname.Count)
        {
            Log.Info($"more: no game for button \"{name}\"");
            return;
        }
        App.Current.Urls.Open(StoreSettings.MarketDetails + appname[n - 1]);
    }

    /// <summary>Opens the maker's developer page.</summary>
    public void more() => App.Current.Urls.Open(StoreSettings.DeveloperPage);

    /// <summary>The screen switched a windowed display to full screen when it opened.</summary>
    public bool enteredFullScreen;

    /// <summary>Back to the title, leaving the display as the player had it before this screen.</summary>
    public void next()
    {
        var screen = App.Current.Screen;
        if (enteredFullScreen && screen.FullScreen) screen.FullScreen = false;
        enteredFullScreen = false;
        App.Current.LoadScene(1);
    }

    /// <summary>
    /// Marks every shown game whose identifier occurs in the answer (identifiers each followed by
    /// a comma) as installed: greyed, marked, its "hot" badge hidden and no longer pressable.
    /// </summary>
    public void getGames(string aaa)
    {
        Log.Info("more: installed " + aaa);
        for (var k = 0; k < imgs.Length && k < appname.Count; k++)
        {
            if (!aaa.Contains(appname[k], StringComparison.Ordinal)) continue;
            var button = imgs[k].Parent;
            if (button is TouchArea area) area.Enabled = false;
            if (button != null)
            {
                foreach (var press in button.Behaviours.OfType<ButtonImg>()) press.enabled = false;
                button.LocalScale = Vector3.One;
                button.FindPath("hot")?.Hide();
            }
            imgs[k].Color = InstalledTint;
            getimgs[k].Show();
        }
    }

    /// <summary>Test entry: answers as if two of the games were installed.</summary>
    public void receiveList() => getGames(TestInstalledList);
}
