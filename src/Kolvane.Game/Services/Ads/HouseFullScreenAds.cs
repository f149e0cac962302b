using System.Numerics;
using Kolvane.Game.Frontend;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Services.Ads;

internal enum AdSlotState { Empty, Loading, Loaded, Showing }

/// <summary>
/// What the two full-window adverts share: the slot's state, the promotion it shows (chosen when
/// it comes up, for the screen it covers), and the
/// load through the client (a request while one is under way, loaded or on screen is ignored, since
/// it would only replace it).
/// </summary>
internal abstract class HouseFullScreenAd(HouseAdsClient client)
{
    protected readonly HouseAdsClient client = client;
    protected AdSlotState state;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;

    public bool IsLoaded() => state == AdSlotState.Loaded;

    protected void LoadUnit(string adUnitId, string expectedUnit)
    {
        if (state is AdSlotState.Loading or AdSlotState.Showing or AdSlotState.Loaded) return;
        state = AdSlotState.Loading;
        client.RequestLoad(adUnitId, expectedUnit, failure =>
        {
            if (failure != null)
            {
                state = AdSlotState.Empty;
                FailedToLoad?.Invoke(failure);
                return;
            }
            state = AdSlotState.Loaded;
            Loaded?.Invoke();
        });
    }
}

/// <summary>The interstitial: one reusable object, loaded, shown as a card, closed, loaded again.</summary>
internal sealed class HouseInterstitial(HouseAdsClient client, string adUnitId) : HouseFullScreenAd(client), IInterstitialAd
{
    public event Action? Opened;
    public event Action? Closed;

    public void Load() => LoadUnit(adUnitId, client.Settings.MY_INTERSTISIALS_AD_UNIT_ID);

    public void Show()
    {
        if (state != AdSlotState.Loaded) return;
        state = AdSlotState.Showing;
        var card = FullScreenCard.Build(client, FullScreenAdverts.InterstitialPanel, client.NextPromo());
        var timer = card.AddBehaviour(new InterstitialTimer(client.Settings.InterstitialCloseDelay));
        timer.CloseBtn = FullScreenCard.AddCloseControl(card, () =>
        {
            card.Destroy();
            state = AdSlotState.Empty;
            Closed?.Invoke();
        });
        timer.CloseBtn.Hide();
        Opened?.Invoke();
    }
}

/// <summary>The service's rewarded video: a card that plays for a fixed time and pays when it ends.</summary>
internal sealed class HouseRewardedVideo(HouseAdsClient client) : HouseFullScreenAd(client), IRewardedVideo
{
    public event Action? Opened;
    public event Action? Rewarded;
    public event Action? Closed;

    public void Load(string adUnitId) => LoadUnit(adUnitId, client.Settings.MY_REWARD_AD_UNIT_ID);

    public void Show()
    {
        if (state != AdSlotState.Loaded) return;
        state = AdSlotState.Showing;
        var card = FullScreenCard.Build(client, FullScreenAdverts.VideoPanel, client.NextPromo());
        var player = card.AddBehaviour(new VideoPlayer(client.Settings.VideoSeconds, () => Rewarded?.Invoke()));
        player.Build(card);
        FullScreenCard.AddCloseControl(card, () =>
        {
            // Closing early is allowed; it simply never pays.
            card.Destroy();
            state = AdSlotState.Empty;
            Closed?.Invoke();
        });
        Opened?.Invoke();
    }
}

/// <summary>The shared layout of the full-window adverts.</summary>
internal static class FullScreenCard
{
    /// <summary>A line of the advert's copy on its dark card: outlined in the ink with the captions' drop shadow.</summary>
    internal static Label Copy(string name, string text, int size, float y, uint colour) => new(name, text, size)
    {
        LocalPosition = new Vector3(0, y, 0),
        Color = Rgba.FromHex(colour),
        Outline = true,
        OutlineColor = Rgba.FromHex(0x1C1F33),
        OutlineOffset = new Vector2(2.2f, 2.2f),
        Shadow = true,
    };

    public static Node Build(HouseAdsClient client, string name, HousePromo promo)
    {
        var card = client.Root().Add(new Node(name) { IsPanel = true, Depth = HouseAdsClient.OverlayDepth });
        card.Add(new Sprite("dim", "ad_dim", 720, 1280) { Alpha = 0.88f });
        // Swallows every press outside the close control, so nothing under the advert reacts.
        card.Add(new TouchArea("adBlocker", 720, 1280));
        card.Add(new Sprite("card", "ad_card"));
        card.Add(new Sprite("badge", "ad_badge") { LocalPosition = new Vector3(-250, 440, 0) });
        card.Add(new Label("headline", promo.Headline, 56)
        {
            LocalPosition = new Vector3(0, 330, 0),
            Color = Rgba.FromHex(promo.Color),
            Outline = true,
            OutlineColor = Rgba.FromHex(0x1C1F33),
            OutlineOffset = new Vector2(3, 3),
        });
        card.Add(Copy("tagline", promo.Tagline, 26, 250, 0xE6E8F5));
        card.Add(Copy("hint", "Pick it from the title menu", 24, -250, 0xA9AECB));
        var demo = card.AddNode("demo", 0, -20);
        demo.Add(new Sprite("screen", "ad_screen"));
        demo.AddBehaviour(new PieceDemo());
        card.AddBehaviour(new MusicHold());
        return card;
    }

    public static TouchArea AddCloseControl(Node card, Action close)
    {
        var btn = CloseButton.Add(card, "adCloseBtn", new Vector3(250, 440, 0), close);
        card.AddBehaviour(new CloseOnBack(btn));
        return btn;
    }
}

/// <summary>
/// Holds the game's music while a full-window advert is up, as a phone's ad player does, and lets
/// it go on when the card goes: a track that was playing, or one the game started meanwhile (a
/// replay's start sequence), but not one the game stopped (a lost game's continue offer).
/// </summary>
internal sealed class MusicHold : Behaviour
{
    private Frontend.Audio.AudioManager? held;

    protected internal override void Start()
    {
        held = Frontend.Audio.AudioManager.Instance;
        held?.HoldMusic();
    }

    protected internal override void OnDestroy()
    {
        var music = held;
        held = null;
        if (music is { IsDestroyed: false }) music.ReleaseMusic();
    }
}

/// <summary>
/// Escape does what the close control does, once the control is there (a phone's back key closes
/// a full-window advert the same way). A game-services screen above the advert keeps the key.
/// </summary>
internal sealed class CloseOnBack(TouchArea closeBtn) : Behaviour
{
    protected internal override void Update(float dt)
    {
        if (!App.Current.Input.GetKeyDown(Key.Escape) || Screens.PlatformUi.Current != null) return;
        if (!closeBtn.IsLive || Node.DestroyQueued) return;
        closeBtn.Click();
    }
}

/// <summary>Keeps the interstitial's close control hidden for its first second.</summary>
internal sealed class InterstitialTimer(float closeDelay) : Behaviour
{
    private float elapsed;

    public TouchArea? CloseBtn { get; set; }

    protected internal override void Update(float dt)
    {
        if (CloseBtn == null || CloseBtn.ActiveSelf) return;
        elapsed += dt;
        if (elapsed >= closeDelay - 1e-4f) CloseBtn.Show();
    }
}

/// <summary>Runs the video's countdown and progress bar; pays once when the time has run out.</summary>
internal sealed class VideoPlayer(float seconds, Action rewarded) : Behaviour
{
    private const float BarWidth = 480;
    private float elapsed;
    private Label? countdown;
    private Sprite? fill;

    public bool Finished { get; private set; }

    public void Build(Node card)
    {
        card.Add(new Sprite("barBg", "ad_bar_bg") { LocalPosition = new Vector3(0, -400, 0) });
        fill = card.Add(new Sprite("barFill", "ad_bar_fill", 0, 20) { LocalPosition = new Vector3(-BarWidth / 2, -400, 0) });
        countdown = card.Add(FullScreenCard.Copy("countdown", "", 28, -440, 0xFFFFFF));
        Draw(0);
    }

    protected internal override void Update(float dt)
    {
        if (Finished) return;
        elapsed += dt;
        // A small tolerance: 5 s of 1/120 s frames must not need a 601st frame.
        if (elapsed >= seconds - 1e-4f)
        {
            Finished = true;
            Draw(seconds);
            rewarded();
            return;
        }
        Draw(elapsed);
    }

    private void Draw(float t)
    {
        var p = seconds <= 0 ? 1 : Math.Clamp(t / seconds, 0, 1);
        fill!.Width = BarWidth * p;
        fill.LocalPosition = new Vector3(-BarWidth / 2 + fill.Width / 2, fill.LocalPosition.Y, 0);
        var left = (int)MathF.Ceiling(seconds - t - 1e-4f);
        countdown!.Text = p >= 1 ? "Reward earned! Close the video" : $"Reward in {left}";
    }
}

/// <summary>
/// Dominoes of the game's own cells falling and stacking in the advert's screen: the game in
/// miniature. The 6 × 8 grid sits centred inside the screen's rim.
/// </summary>
internal sealed class PieceDemo : Behaviour
{
    public const int Cols = 6, Rows = 8;
    public const float Cell = 36;
    private readonly List<Sprite> landed = new();
    private readonly int[] height = new int[Cols];
    private Sprite[] piece = Array.Empty<Sprite>();
    private int spawned, col, row;
    private float tick;

    protected internal override void Start() => Spawn();

    protected internal override void Update(float dt)
    {
        tick += dt;
        if (tick < 0.1f) return;
        tick = 0;
        if (row - 1 >= height[col])
        {
            row--;
            Place();
            return;
        }
        landed.AddRange(piece);
        height[col] = row + 2;
        if (height[col] > Rows - 2)
        {
            foreach (var c in landed) c.Destroy();
            landed.Clear();
            Array.Clear(height);
        }
        Spawn();
    }

    private void Spawn()
    {
        col = (spawned * 4 + 1) % Cols;
        row = Rows;
        var cell = "block_" + (spawned % 7 + 1);
        spawned++;
        piece = new[]
        {
            Node.Add(new Sprite("cell", cell, Cell, Cell)),
            Node.Add(new Sprite("cell", cell, Cell, Cell)),
        };
        Place();
    }

    private void Place()
    {
        for (var i = 0; i < piece.Length; i++)
        {
            piece[i].LocalPosition = new Vector3((col - Cols / 2f + 0.5f) * Cell, (row + i - Rows / 2f + 0.5f) * Cell, 0);
            // Cells above the screen's top edge wait out of sight.
            piece[i].Enabled = row + i < Rows;
        }
    }
}
