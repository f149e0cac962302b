using System.Globalization;
using Kolvane.Game.Data;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;

namespace Kolvane.Game.Battle;

/// <summary>
/// The panel in front of a battle: the player's own record on the start screen, the search,
/// the opponent once their record arrives, and the start of the game 3 s later. It also keeps
/// the three info blocks (own, opponent, own on the result panel) up to date.
/// </summary>
public sealed class Panel_connectPanel : Behaviour
{
    /// <summary>The sample opponent the A key presents (developer mode).</summary>
    public const string SampleRecord = "TEST0001^NULL^0^au^99^43^2354";

    public BattleManager manager = null!;

    public Node startObj = null!;
    public Node connectObj = null!;
    public Node findObj = null!;
    public Node guestObj = null!;

    public Picture startMyIcon = null!;
    public Picture connectMyIcon = null!;
    public Picture connectGuestIcon = null!;

    public Label winCount = null!;
    public Label loseCount = null!;
    public Label pointCount = null!;

    public Label startMyName = null!;
    public Label connectMyName = null!;
    public Label connectGuestName = null!;

    public Sprite startMyFlag = null!;

    /// <summary>Both records on the matching screen, in one line each.</summary>
    public Label? connectMyRecord;
    public Label? connectGuestRecord;
    public Sprite connectMyFlag = null!;
    public Sprite connectGuestFlag = null!;

    /// <summary>The opponent's record has been shown (only the first USER counts).</summary>
    public bool isResponse;

    public Node myInfo = null!;
    public Node guestInfo = null!;
    public Node resultMyInfo = null!;
    public Node? guestPanel;

    /// <summary>The opponent's record as it was received, for dumps.</summary>
    public string? guestRecord;

    /// <summary>An avatar is at most this many bytes.</summary>
    public const long MaxAvatarBytes = 256 * 1024;

    // ---- start screen ----------------------------------------------------------------------

    public void Init()
    {
        friend?.Init();
        setMyInfo();
        startObj.Show();
        connectObj.Hide();
        guestInfo.Hide();
    }

    public void setMyInfo()
    {
        setMyScore();
        var nm = NativeManager.Instance;
        if (nm != null && nm.isConnected() && nm.Services?.Player is { } p)
        {
            if (p.AvatarUrl.Length > 10) setMyProfileImg(p.AvatarUrl, startMyIcon);
            startMyName.Text = p.DisplayName;
            connectMyName.Text = p.DisplayName;
            SetLabel(myInfo, "Name", p.DisplayName);
            SetLabel(resultMyInfo, "Name", p.DisplayName);
        }
        var flag = Country + "-hd";
        startMyFlag.SpriteName = flag;
        connectMyFlag.SpriteName = flag;
        SetFlag(myInfo, flag);
        SetFlag(resultMyInfo, flag);
    }

    /// <summary>The own wins, losses and points in all three places.</summary>
    public void setMyScore()
    {
        var w = N(Vars.multiWin);
        var l = N(Vars.multiLose);
        var p = N(Vars.multiPoint);
        winCount.Text = w;
        loseCount.Text = l;
        pointCount.Text = p;
        if (connectMyRecord != null) connectMyRecord.Text = RecordLine(w, l, p);
        foreach (var info in new[] { myInfo, resultMyInfo })
        {
            SetLabel(info, "winCount", w);
            SetLabel(info, "loseCount", l);
            SetLabel(info, "pointCount", p);
        }
    }

    // ---- search --------------------------------------------------------------------------

    /// <summary>PRIVATE and JOIN (the scene builds them).</summary>
    public PrivateMatch? friend;

    /// <summary>FIND OPPONENT: the search in the open queue.</summary>
    public void quickMatch()
    {
        manager.variant = MatchVariants.Open;
        findPlayer();
    }

    /// <summary>The search: the matching screen with its indicator, and a quick game on the manager's variant.</summary>
    public void findPlayer()
    {
        startObj.Hide();
        connectObj.Show();
        guestObj.Hide();
        findObj.Show();
        manager.findMatch();
    }

    /// <summary>The panel's home control: leaves the room and goes to the title at once.</summary>
    public void goHome()
    {
        manager.leaveRoom();
        AudioManager.PlaySound("snd_btn", 1f);
        App.Current.LoadScene("TITLE");
    }

    // ---- introduction ----------------------------------------------------------------------

    /// <summary>The answer to a REQUEST: this player's record, only while signed in.</summary>
    public void sendMyData()
    {
        var nm = NativeManager.Instance;
        if (nm == null || !nm.isConnected()) return;
        manager.sendMessage("USER$" + MyRecord(forUser: true));
    }

    /// <summary>This player's record: "NULL" for a short avatar address in USER, the address as it is in REPLAY.</summary>
    public PlayerRecord MyRecord(bool forUser)
    {
        var p = NativeManager.Instance?.Services?.Player;
        return BattleProtocol.MakeRecord(p?.DisplayName ?? "", p?.AvatarUrl ?? "", Vars.level, Country,
            Vars.multiWin, Vars.multiLose, Vars.multiPoint, forUser);
    }

    /// <summary>The first opponent record: name, avatar, flag and record shown, and the game 3 s later.</summary>
    public void setGuestInfo(string userData)
    {
        if (isResponse) return;
        var r = BattleProtocol.ReadRecord(userData);
        if (r == null) return;
        isResponse = true;
        guestRecord = userData;
        Log.Info("battle: opponent found");
        Log.Info($"battle: opponent record {userData}");
        connectGuestName.Text = r.Name;
        SetLabel(guestInfo, "Name", r.Name);
        if (r.Avatar.Length > 5) setGuestProfileImg(r.Avatar, connectGuestIcon);
        var flag = r.Country + "-hd";
        connectGuestFlag.SpriteName = flag;
        SetFlag(guestInfo, flag);
        setGuestScore(userData);
        connectGuest();
    }

    /// <summary>The opponent's wins, losses and points, as the record has them.</summary>
    public void setGuestScore(string userData)
    {
        var r = BattleProtocol.ReadRecord(userData);
        if (r == null) return;
        SetLabel(guestInfo, "winCount", r.Wins);
        SetLabel(guestInfo, "loseCount", r.Losses);
        SetLabel(guestInfo, "pointCount", r.Points);
        if (connectGuestRecord != null) connectGuestRecord.Text = RecordLine(r.Wins, r.Losses, r.Points);
    }

    private static string RecordLine(string wins, string losses, string points) => $"W {wins}  L {losses}  {points} PTS";

    /// <summary>The opponent's side shown, and the game 3 s later.</summary>
    public void connectGuest()
    {
        guestObj.Show();
        guestInfo.Show();
        findObj.Hide();
        Invoke(nameof(gameStart), 3f);
    }

    public void gameStart()
    {
        Node.Hide();
        manager.gameReset();
    }

    // ---- avatars --------------------------------------------------------------------------

    /// <summary>The own avatar, into <paramref name="target"/> and the own info blocks.</summary>
    public void setMyProfileImg(string url, Picture target) =>
        download(url, pic =>
        {
            target.Image = pic;
            connectMyIcon.Image = pic;
            SetIcon(myInfo, pic);
            SetIcon(resultMyInfo, pic);
        });

    /// <summary>The opponent's avatar, into <paramref name="target"/> and their info block.</summary>
    public void setGuestProfileImg(string url, Picture target) =>
        download(url, pic =>
        {
            target.Image = pic;
            SetIcon(guestInfo, pic);
        });

    /// <summary>
    /// An avatar: http or https only, at most 256 KiB, PNG or JPEG, decoded off the frame thread
    /// by the game's fetcher. A failure leaves the pictures as they were (the neutral face).
    /// </summary>
    private void download(string url, Action<PictureData> show)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Info($"battle: avatar address refused \"{url}\"");
            return;
        }
        App.Current.Http.GetPicture(url, MaxAvatarBytes, pic =>
        {
            if (IsDestroyed || pic == null) return;
            show(pic);
        });
    }

    // ---- developer keys ----------------------------------------------------------------------

    protected internal override void Update(float dt)
    {
        var input = App.Current.Input;
        if (!DevMode.Enabled || input.FocusedField is { IsLive: true }) return;
        if (input.GetKeyDown(Key.A)) setGuestInfo(SampleRecord);
        if (input.GetKeyDown(Key.S)) manager.receiveBoom(App.Current.Random.Range(2, 4).ToString(CultureInfo.InvariantCulture));
    }

    // ---- helpers ---------------------------------------------------------------------------

    private static string Country => NativeManager.Instance?.countryCode ?? "en";

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void SetLabel(Node info, string child, string text)
    {
        if (info.Find(child) is Label l) l.Text = text;
    }

    private static void SetFlag(Node info, string flag)
    {
        // The flag keeps the size the screen gave it; an unknown country shows the neutral one.
        if (info.Find("flag") is Sprite s) s.SpriteName = flag;
    }

    private static void SetIcon(Node info, PictureData pic)
    {
        if (info.Find("Icon") is Picture p) p.Image = pic;
    }
}
