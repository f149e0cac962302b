using System.Globalization;
using System.Numerics;
using Kolvane.Game.Data;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Frontend.Shop;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;
using Kolvane.Game.Services.More;

namespace Kolvane.Game.Frontend.Title;

/// <summary>
/// The title menu, hub of the game: the four modes, the settings, the leaderboards, the
/// achievements, the store pages, the star shop and the exit dialog. Each overlay has its own
/// flag; Escape closes them in a fixed order. The object carrying it is named "TitleManager"
/// so the cloud save can show and hide the saving indicator.
/// </summary>
public sealed class TitleManager : Behaviour, ISavingIndicator, IShopOpener
{
    public const string ObjectName = "TitleManager";

    /// <summary>The scene the more-games offer opens (by build index).</summary>
    public const int MoreGamesBuildIndex = 2;

    public Node bg = null!;
    public Node exitPanel = null!;
    public Node settingPanel = null!;
    /// <summary>The key and gamepad bindings card, over the settings.</summary>
    public ControlsCard controls = null!;
    /// <summary>The recorded games card, over the settings.</summary>
    public ReplaysCard replays = null!;
    public Node rankPanel = null!;
    public Func<Node> shopPanel = ShopPanel.Template;
    public Node savingPanel = null!;
    public Node blind = null!;

    public Sprite bgmImg = null!;
    public Sprite sndImg = null!;
    public Sprite leftCheck = null!;
    public Sprite rightCheck = null!;
    public Sprite type0Check = null!;
    public Sprite type1Check = null!;
    /// <summary>Miniatures of the two control layouts for the chosen hand.</summary>
    public Node type0Preview = null!;
    public Node type1Preview = null!;

    public Sprite levelTxt = null!;
    public Sprite arcadeTxt = null!;
    public Sprite classicTxt = null!;
    public Sprite multiTxt = null!;
    public Sprite rankTxt = null!;
    public Sprite r_levelTxt = null!;
    public Sprite r_arcadeTxt = null!;
    public Sprite r_classicTxt = null!;
    public Sprite r_multiTxt = null!;
    public Sprite exitTitleTxt = null!;
    public Sprite yesTxt = null!;
    public Sprite noTxt = null!;
    public Sprite titleimg1 = null!;
    public Sprite titleimg2 = null!;

    public Label levelTxt2 = null!;
    public Label starCountTxt = null!;

    public bool isExit;
    public bool isSetting;
    public bool isRank;
    public bool isShop;

    protected internal override void Start()
    {
        if (!Vars.IsLoaded)
        {
            App.Current.Screen.TargetFrameRate = 120;
            Vars.loadVars();
        }
        blind.Hide();
        SetLocalisedImages();
        bg.LocalScale = new Vector3(Vars.screenWid, 1, 1);
        exitPanel.Hide();
        settingPanel.Hide();
        rankPanel.Hide();
        RefreshSound();
        RefreshHand();
        starCountTxt.Text = Vars.starCount.ToString(CultureInfo.InvariantCulture);
        AdMobManager.Instance?.bannerShow();
    }

    private void SetLocalisedImages()
    {
        var code = NativeManager.Instance?.countryCode ?? "en";
        void Set(Sprite s, string baseName) => s.SetSprite(baseName + code);
        Set(levelTxt, "level_");
        Set(r_levelTxt, "level_");
        Set(arcadeTxt, "arcade_");
        Set(r_arcadeTxt, "arcade_");
        Set(classicTxt, "classic_");
        Set(r_classicTxt, "classic_");
        Set(multiTxt, "multi_");
        Set(r_multiTxt, "multi_");
        Set(rankTxt, "rank_");
        Set(exitTitleTxt, "exitgame_");
        Set(yesTxt, "yes_");
        Set(noTxt, "no_");
        Set(titleimg1, "moregame_");
        Set(titleimg2, "moregame_");
        foreach (var s in new[] { r_levelTxt, r_arcadeTxt, r_classicTxt, r_multiTxt })
            s.LocalScale = new Vector3(0.8f, 0.8f, 1);
    }

    protected internal override void Update(float dt)
    {
        if (!App.Current.Input.GetKeyDown(Key.Escape) || ForeignOverlays.AnyOpen) return;
        // The first open overlay in this order closes; with none open, the exit dialog opens.
        if (isExit) closeExitGame();
        else if (controls.IsOpen) controls.Back();
        else if (replays.IsOpen) replays.Close();
        else if (isSetting) settingCloseBtn();
        else if (isShop) shopCloseBtn();
        else if (isRank) rankCloseBtn();
        else exitGame();
    }

    // ---- the button router ------------------------------------------------------------------

    /// <summary>
    /// Every routed title button lands here: a click sound, then its handler (bound when the
    /// scene built the button) a moment later, so the press feedback is seen first.
    /// </summary>
    public void btnClick(Action handler)
    {
        AudioManager.PlaySound("snd_btn", 1f);
        BtnUtil.Instance?.BtnClick(handler, this);
    }

    // ---- modes --------------------------------------------------------------------------------

    public void levelBtn() => Go("STAGESELECT");

    public void arcadeBtn() => Go("ARCADE");

    public void classicBtn() => Go("CLASSIC");

    public void multiBtn() => NativeManager.Instance?.openMulti();

    private static void Go(string scene)
    {
        // A build without that mode stays on the title instead of failing the frame.
        if (App.Current.Scenes.Contains(scene)) App.Current.LoadScene(scene);
        else Log.Error($"title: no scene \"{scene}\" in this build");
    }

    // ---- store pages --------------------------------------------------------------------------

    public void moreBtn() => App.Current.Urls.Open(StoreSettings.DeveloperPage);

    public void reviewBtn() => App.Current.Urls.Open(StoreSettings.MarketDetails + StoreSettings.ThisGame);

    /// <summary>The more-games offer: the cross-promotion screen, a scene of its own.</summary>
    public void moreGameBtn() => App.Current.LoadScene(MoreGamesBuildIndex);

    // ---- settings -----------------------------------------------------------------------------

    public void optionBtn() => openSetting();

    /// <summary>The gear in the corner; the same as the options button.</summary>
    public void settingBtn() => openSetting();

    public void openSetting()
    {
        isSetting = true;
        levelTxt2.Text = Vars.curLevel.ToString(CultureInfo.InvariantCulture);
        settingPanel.Show();
        savingPanel.Hide();
    }

    public void openControls() => controls.Open();

    public void openReplays() => replays.Open();

    public void settingCloseBtn()
    {
        controls.Close();
        replays.Close();
        isSetting = false;
        settingPanel.Hide();
    }

    public void bgmBtn()
    {
        Vars.bgm = Flip(Vars.bgm);
        App.Current.Prefs.SetInt("bgm", Vars.bgm);
        RefreshSound();
    }

    public void sndBtn()
    {
        Vars.snd = Flip(Vars.snd);
        App.Current.Prefs.SetInt("snd", Vars.snd);
        RefreshSound();
    }

    // 0 and 1 swap; a stored value that is neither is left alone.
    private static int Flip(int v) => v switch { 0 => 1, 1 => 0, _ => v };

    private void RefreshSound()
    {
        ShowToggle(bgmImg, Vars.bgm);
        ShowToggle(sndImg, Vars.snd);
    }

    private static void ShowToggle(Sprite img, int value)
    {
        if (value == 0) img.SpriteName = "bt_sound_01";
        else if (value == 1) img.SpriteName = "bt_sound_02";
    }

    public void leftBtn() => SetHand(0);

    public void rightBtn() => SetHand(1);

    private void SetHand(int hand)
    {
        Vars.hand = hand;
        App.Current.Prefs.SetInt("hand", hand);
        RefreshHand();
    }

    public void type0CheckBtn() => SetLayout(0);

    public void type1CheckBtn() => SetLayout(1);

    private void SetLayout(int type)
    {
        Vars.controllType = type;
        App.Current.Prefs.SetInt("controllType", type);
        RefreshHand();
    }

    private void RefreshHand()
    {
        Mark(leftCheck, rightCheck, Vars.hand);
        RefreshLayout();
    }

    private void RefreshLayout()
    {
        Mark(type0Check, type1Check, Vars.controllType);
        if (Vars.hand is not (0 or 1)) return;
        ControlPreview.Place(type0Preview, 0, Vars.hand);
        ControlPreview.Place(type1Preview, 1, Vars.hand);
    }

    private static void Mark(Sprite first, Sprite second, int value)
    {
        if (value == 0)
        {
            first.SpriteName = "bt_check_01";
            second.SpriteName = "bt_check_02";
        }
        else if (value == 1)
        {
            first.SpriteName = "bt_check_02";
            second.SpriteName = "bt_check_01";
        }
    }

    public void gameSave() => NativeManager.Instance?.gameSave();

    public void gameLoad() => NativeManager.Instance?.gameLoad();

    // ---- leaderboards and achievements -------------------------------------------------------

    public void rankBtn()
    {
        var native = NativeManager.Instance;
        if (native?.isConnected() == true) openRank();
        else native?.login();
    }

    public void openRank()
    {
        isRank = true;
        rankPanel.Show();
    }

    public void rankCloseBtn()
    {
        isRank = false;
        rankPanel.Hide();
    }

    public void rankBtn_1() => NativeManager.Instance?.openLeaderBoard(0);

    public void rankBtn_2() => NativeManager.Instance?.openLeaderBoard(1);

    public void rankBtn_3() => NativeManager.Instance?.openLeaderBoard(2);

    public void rankBtn_4() => NativeManager.Instance?.openLeaderBoard(3);

    public void achiveBtn() => NativeManager.Instance?.openAchivement();

    // ---- star shop ----------------------------------------------------------------------------

    public void openShop()
    {
        AdMobManager.Instance?.bannerShow_2();
        AudioManager.PlaySound("snd_btn", 1f);
        isShop = true;
        ShopPanel.Create(App.Current.Find("UI Root") ?? Node.Parent ?? Node, this, starCountTxt, shopPanel);
    }

    public void shopCloseBtn()
    {
        AdMobManager.Instance?.bannerShow_1();
        AudioManager.PlaySound("snd_btn", 1f);
        isShop = false;
        App.Current.Find("shop")?.Destroy();
    }

    // ---- exit ---------------------------------------------------------------------------------

    public void exitGame()
    {
        AdMobManager.Instance?.bannerShow_2();
        isExit = true;
        exitPanel.Show();
    }

    public void exitNoBtn() => closeExitGame();

    public void closeExitGame()
    {
        AdMobManager.Instance?.bannerShow_1();
        isExit = false;
        exitPanel.Hide();
    }

    public void exitYesBtn()
    {
        AdMobManager.Instance?.bannerHide();
        blind.Show();
        Invoke(nameof(quit), 0.1f);
    }

    /// <summary>Leaves the app: on the desktop the window closes; the first scene is loaded behind it.</summary>
    private void quit()
    {
        App.Current.Screen.Quit();
        AudioManager.Instance?.StopMusic();
        App.Current.LoadScene(0);
    }

    // ---- messages from the cloud save ----------------------------------------------------------

    public void showSaving() => savingPanel.Show();

    public void hideSaving() => savingPanel.Hide();
}
