using System.Globalization;
using System.Numerics;
using Kolvane.Game.Art;
using Kolvane.Game.Data;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;

namespace Kolvane.Game.Frontend.Shop;

/// <summary>Who opened the star shop; the shop's close control calls it.</summary>
public interface IShopOpener
{
    /// <summary>The shop's close control: the opener closes the shop it opened.</summary>
    void shopCloseBtn();
}

/// <summary>
/// The star shop: an overlay where a rewarded video earns 30 stars. Every opener opens it with
/// <see cref="Create"/>, which makes it from the opener's template under "UI Root", names it
/// "shop" and tells it who opened it (<see cref="setTarget(Node)"/>) and which star label to keep
/// up to date (<see cref="setStarTxt"/>). The advertising facade tells it, as a rewarded-video
/// screen, when the video button can be enabled and when a reward is paid. Closing is the
/// opener's business: the close control calls the opener's <see cref="IShopOpener.shopCloseBtn"/>,
/// which destroys the panel.
/// </summary>
public sealed class ShopPanel : Behaviour, IRewardScreen
{
    /// <summary>Above the scene's own panels (the continue panel among them).</summary>
    public const int PanelDepth = 800;

    public TouchArea closeBtn = null!;
    public Label countTxt = null!;
    /// <summary>The opener's star label; none until setStarTxt.</summary>
    public Label? label;
    public Node adBtn = null!;
    private Node? target;

    /// <summary>The panel's template, for an opener's <c>shopPanel</c> field.</summary>
    public static readonly Func<Node> Template = Build;

    /// <summary>
    /// Opens the shop: a copy of <paramref name="template"/> (default <see cref="Template"/>) under
    /// <paramref name="uiRoot"/>, named "shop", aimed at <paramref name="opener"/> and, when given,
    /// at the opener's star label.
    /// </summary>
    public static ShopPanel Create(Node uiRoot, Behaviour opener, Label? starLabel = null, Func<Node>? template = null)
    {
        var node = (template ?? Template)();
        node.Name = "shop";
        uiRoot.Add(node);
        var panel = node.GetBehaviour<ShopPanel>()!;
        panel.setTarget(opener);
        if (starLabel != null) panel.setStarTxt(starLabel);
        return panel;
    }

    // ---- messages from the opener ----------------------------------------------------------

    /// <summary>Shows the balance and makes <paramref name="obj"/> the receiver of the close control.</summary>
    public void setTarget(Node? obj)
    {
        countTxt.Text = Stars();
        target = obj;
    }

    public void setTarget(Behaviour? obj) => setTarget(obj?.Node);

    public void setStarTxt(Label? txt) => label = txt;

    // ---- the video button --------------------------------------------------------------------

    public void buyBtn_ad()
    {
        disableAdBtn();
        AudioManager.PlaySound("snd_btn", 1f);
        AdMobManager.Instance?.rewardAdsShow();
    }

    public void enableAdBtn() => SetAdBtn(true);

    public void disableAdBtn() => SetAdBtn(false);

    /// <summary>A video was watched to its reward: 30 stars, shown here and on the opener's label.</summary>
    public void adWatchComplete()
    {
        Vars.SetStars(Vars.starCount + AdMobManager.RewardStars);
        countTxt.Text = Stars();
        setStarCountTxt();
        RewardFlight.Play(countTxt, adBtn.LocalPosition, AdMobManager.RewardStars);
    }

    public void setStarCountTxt()
    {
        if (label != null) label.Text = Stars();
    }

    protected internal override void Start()
    {
        if (AdMobManager.Instance?.isRewardAdsReady() == true) enableAdBtn();
        else disableAdBtn();
    }

    private void closeBtnClick()
    {
        // The opener answers with its shopCloseBtn. A shop opened without a receiver (or one whose
        // receiver has gone) closes itself rather than leaving the player behind an overlay.
        if (target is { IsDestroyed: false } && target.GetBehaviour<IShopOpener>() is { } opener)
        {
            opener.shopCloseBtn();
            return;
        }
        Node.Destroy();
    }

    private void SetAdBtn(bool on)
    {
        var area = adBtn.Find("buyBtn_ad") as TouchArea;
        if (area != null) area.Enabled = on;
        var alpha = on ? 1f : 0.5f;
        foreach (var n in adBtn.Descendants())
        {
            if (n is Sprite s) s.Alpha = alpha;
            else if (n is Label l) l.Alpha = alpha;
        }
    }

    private static string Stars() => Vars.starCount.ToString(CultureInfo.InvariantCulture);

    // ---- layout --------------------------------------------------------------------------------

    // The card sits below the medium-rectangle banner (the top 250 units of the canvas).
    private static Node Build()
    {
        var root = new Node("shop") { IsPanel = true, Depth = PanelDepth };
        root.Add(new Sprite("dim", "shop_dim", 720, 1280) { Alpha = 0.72f });
        // Presses beside the card must not reach the panel underneath.
        root.Add(new TouchArea("shopBlocker", 720, 1280));

        var card = root.AddNode("card", 0, -20);
        card.Add(new Sprite("bg", "shop_card"));
        card.Add(new Sprite("title", "shop_title") { LocalPosition = new Vector3(0, 230, 0) });

        card.Add(new Sprite("countBg", "shop_count_bg") { LocalPosition = new Vector3(0, 120, 0) });
        // The common star pictogram when the catalogue has it, our own badge otherwise.
        var star = ArtCatalog.Contains("icon_star") ? "icon_star" : "shop_star";
        card.Add(new Sprite("star", star, 72, 72) { LocalPosition = new Vector3(-96, 120, 0) });
        var count = card.Add(new Label("countTxt", "0", 56)
        {
            LocalPosition = new Vector3(30, 120, 0),
            Color = Rgba.FromHex(0xFFE9A8),
            Outline = true,
            OutlineColor = Rgba.FromHex(0x1C1F33),
        });
        card.Add(new Label("hint", "Watch a video to the end\nto earn stars", 26)
        {
            LocalPosition = new Vector3(0, 15, 0),
            Color = Rgba.FromHex(0xDCE2FF),
            Outline = true,
            OutlineColor = Rgba.FromHex(0x0A0F2E),
            OutlineOffset = new Vector2(2.3f, 2.3f),
            Shadow = true,
        });

        var ad = card.AddNode("adBtn", 0, -105);
        ad.Add(new Sprite("face", "shop_btn_ad"));
        ad.Add(new Sprite("reward", "shop_reward") { LocalPosition = new Vector3(0, -90, 0) });

        var close = CloseButton.Add(card, "shopCloseBtn", new Vector3(238, 258, 0), null);

        var panel = root.AddBehaviour<ShopPanel>();
        panel.countTxt = count;
        panel.adBtn = ad;
        panel.closeBtn = close;
        ad.Add(new TouchArea("buyBtn_ad", 400, 110, panel.buyBtn_ad));
        close.OnClick = panel.closeBtnClick;
        panel.disableAdBtn();
        return root;
    }
}
