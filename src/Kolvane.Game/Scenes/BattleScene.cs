using System.Numerics;
using Kolvane.Game.Battle;
using Kolvane.Game.Engine;
using Kolvane.Game.Frontend;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Scenes;

/// <summary>
/// The Battle screen: the shared game screen without a hold slot or score; in the right-hand
/// column the next piece, the opponent's block (face, flag, name, record) over the mirror of
/// their board at a little under half size, and the player's own block; the connect panel in
/// front of it all, and the result and pause cards.
/// </summary>
[Scene("MULTI")]
public sealed class BattleScene : ISceneBuilder
{
    /// <summary>The mirror board's scale and the centre of its well on the canvas.</summary>
    public const float MirrorScale = 0.43f;
    public static readonly Vector3 MirrorCentre = new(GameScreen.ColumnX, 22, 0);

    public void Build(Scene scene) => scene.Controller = BuildInto(scene.Root, scene.UiRoot);

    /// <summary>Builds the whole battle screen under <paramref name="root"/> and its UI root; returns its controller.</summary>
    public static BattleManager BuildInto(Node root, Node uiRoot)
    {
        var node = root.Add(new Node("BattleManager"));
        var c = node.AddBehaviour<BattleManager>();
        var s = GameScreen.Build(uiRoot, c, withHold: false);
        var col = s.Column;
        const float x = GameScreen.ColumnX;

        // A battle keeps no score: the shared column's score line goes.
        if (c.scoreTxt != null) c.scoreTxt.Enabled = false;
        c.scoreTxt = null;

        c.nextImgTxt = GameScreen.Caption(col, "nextImgTxt", "next_en", x, 492);
        GameScreen.IconButton(col, "pauseBtn", "btn_round", "icon_pause", x + 70, 572, c.pause, 72);
        c.multiImgTxt = GameScreen.Caption(col, "multiImgTxt", "multi_en", x - 44, 572);
        c.multiImgTxt.LocalScale = new Vector3(0.55f, 0.55f, 1);

        BuildMirror(s.Panel, c);

        var connect = BuildConnectPanel(s.UiRoot, c);
        connect.guestInfo = InfoBlock(col, "guestInfo", x, 282, guest: true);
        connect.myInfo = InfoBlock(col, "myInfo", x, -220, guest: false);

        var ready = s.Panel.Add(new Sprite("readyImg", "num_1") { LocalPosition = new Vector3(-104, 200, 0), Depth = 25 });
        ready.AddBehaviour(new Animator().Add(new AnimationClip("ReadyAnim", 0.7f, (n, t) =>
        {
            // Each number pops in large, settles, and fades before the next one.
            var sp = (Sprite)n;
            var k = t < 0.2f ? 1.6f - 0.6f * Easing.Apply(Ease.OutCubic, t / 0.2f) : 1f;
            sp.LocalScale = new Vector3(k, k, 1);
            sp.Alpha = t < 0.75f ? 1 : MathF.Max(0, 1 - (t - 0.75f) / 0.25f);
        })));
        c.readyImg = ready;

        BuildResult(s.UiRoot, c, connect);
        BuildPause(s.UiRoot, c);
        return c;
    }

    private static void BuildMirror(Node panel, BattleManager c)
    {
        // The mirror's cells live in board space like the own board's, and the panel scales them
        // down so the well's centre lands at MirrorCentre.
        var b = GameScreen.BoardCentre;
        var g = panel.Add(new Node("g_gamePanel")
        {
            Depth = 3,
            LocalScale = new Vector3(MirrorScale, MirrorScale, 1),
            LocalPosition = MirrorCentre - b * MirrorScale,
        });
        g.Add(new Sprite("mirrorFrame", "mirror_frame", 486, 822) { Depth = -2, LocalPosition = b });
        var well = g.Add(new Node("well") { Depth = -1 });
        for (var i = 0; i < 19; i++)
        {
            for (var j = 0; j < 11; j++)
                well.Add(new Sprite("slot", "block_0", 42, 42) { LocalPosition = Block_BG.CellCentre(i, j) });
        }
        c.g_gamePanel = g;
    }

    /// <summary>
    /// An info block: face (a downloaded picture over the neutral one), flag, name and the
    /// record, with its children named "Icon", "flag", "Name", "winCount", "loseCount", "pointCount".
    /// </summary>
    public static Node InfoBlock(Node parent, string name, float x, float y, bool guest, float width = 224)
    {
        var n = parent.Add(new Node(name) { LocalPosition = new Vector3(x, y, 0), Depth = 2 });
        n.Add(new Sprite("plate", "info_plate", width, 112) { Color = guest ? Rgba.FromHex(0xFFD6DC) : Rgba.White });
        var left = -width / 2;
        n.Add(new Sprite("face", "avatar_none", 50, 50) { LocalPosition = new Vector3(left + 34, 20, 0), Depth = 1 });
        n.Add(new Picture("Icon", 44, 44) { LocalPosition = new Vector3(left + 34, 20, 0), Depth = 2 });
        n.Add(new Label("Name", guest ? "?" : "", 21)
        {
            LocalPosition = new Vector3(left + 66, 34, 0),
            Align = TextAlign.Left,
            Depth = 2,
            Outline = true,
            OutlineColor = Rgba.FromHex(0x141B3A),
        });
        n.Add(new Sprite("flag", "en-hd", 36, 24) { LocalPosition = new Vector3(left + 86, 6, 0), Depth = 1 });
        // The record: W, L and PTS, each caption with its figure after it.
        var entries = new[] { ("rec_win", "winCount", 0x7CFFB2u, 18f), ("rec_lose", "loseCount", 0xFF9AA2u, 80f), ("rec_point", "pointCount", 0xFFD75Eu, 144f) };
        var k = width / 224f;
        foreach (var (caption, label, colour, at) in entries)
        {
            var cap = n.Add(new Sprite("cap_" + label, caption) { LocalPosition = new Vector3(left + at * k, -30, 0), Depth = 1 });
            cap.LocalScale = new Vector3(0.8f, 0.8f, 1);
            n.Add(new Label(label, "0", 20)
            {
                LocalPosition = new Vector3(left + at * k + cap.Width * 0.4f + 3, -30, 0),
                Align = TextAlign.Left,
                Depth = 2,
                Color = Rgba.FromHex(colour),
                Outline = true,
                OutlineColor = Rgba.FromHex(0x141B3A),
            });
        }
        return n;
    }

    private static Panel_connectPanel BuildConnectPanel(Node ui, BattleManager c)
    {
        var (root, card) = GameScreen.Modal(ui, "connectPanel", 620, 880, depth: 40);
        root.Show();
        var p = root.AddBehaviour<Panel_connectPanel>();
        p.manager = c;
        c.connectPanel = root;
        c.connect = p;

        // Start screen: the player's face, name, flag and record, the search, private matches, and home.
        var start = p.startObj = card.Add(new Node("startObj") { Depth = 2 });
        c.localisedCaptions.Add((GameScreen.Caption(start, "startTitle", "multi_en", 0, TitleY), "multi_"));
        start.Add(new Sprite("ring", "avatar_ring", 176, 176) { LocalPosition = new Vector3(0, 215, 0) });
        start.Add(new Sprite("face", "avatar_none", 150, 150) { LocalPosition = new Vector3(0, 215, 0), Depth = 1 });
        p.startMyIcon = start.Add(new Picture("startMyIcon", 132, 132) { LocalPosition = new Vector3(0, 215, 0), Depth = 2 });
        p.startMyName = GameScreen.Text(start, "startMyName", "", 40, 0, 90);
        p.startMyFlag = start.Add(new Sprite("startMyFlag", "en-hd") { LocalPosition = new Vector3(0, 33, 0), Depth = 2 });
        var rec = start.Add(new Node("startRecord") { LocalPosition = new Vector3(0, -35, 0) });
        rec.Add(new Sprite("plate", "info_plate", 460, 76));
        var labels = new Label[3];
        var caps = new[] { "rec_win", "rec_lose", "rec_point" };
        var colours = new[] { 0x7CFFB2u, 0xFF9AA2u, 0xFFD75Eu };
        var names = new[] { "winCount", "loseCount", "pointCount" };
        for (var i = 0; i < 3; i++)
        {
            var px = -170 + 140 * i;
            var cap = rec.Add(new Sprite("cap_" + names[i], caps[i]) { LocalPosition = new Vector3(px, 0, 0), Depth = 1 });
            labels[i] = rec.Add(new Label(names[i], "0", 34)
            {
                LocalPosition = new Vector3(px + cap.Width / 2 + 8, 0, 0),
                Align = TextAlign.Left,
                Depth = 2,
                Color = Rgba.FromHex(colours[i]),
                Outline = true,
                OutlineColor = Rgba.FromHex(0x141B3A),
            });
        }
        (p.winCount, p.loseCount, p.pointCount) = (labels[0], labels[1], labels[2]);
        var find = GameScreen.Button(start, "findPlayer", "btn_find_en", 0, -152, p.quickMatch);
        c.localisedCaptions.Add(((Sprite)find.Children[0], "btn_find_"));
        GameScreen.IconButton(start, "goHome", "btn_round", "icon_home", 0, BottomRowY, p.goHome, 88);
        CpuRow(start, c);

        // Matching screen: the player's side, the search or the opponent's side, and cancel.
        var conn = p.connectObj = card.Add(new Node("connectObj") { Depth = 2 });
        c.localisedCaptions.Add((GameScreen.Caption(conn, "connectTitle", "multi_en", 0, TitleY), "multi_"));
        Side(conn, "you_", -150, c, out p.connectMyIcon, out p.connectMyName, out p.connectMyFlag, "connectMy");
        p.connectMyRecord = GameScreen.Text(conn, "connectMyRecord", "", 24, -150, SideY - 230, 0xC9D0FF);
        conn.Add(new Sprite("vs", "vs") { LocalPosition = new Vector3(0, SideY, 0), Depth = 3 });

        var findObj = p.findObj = conn.Add(new Node("findObj") { LocalPosition = new Vector3(150, SideY, 0), Depth = 2 });
        findObj.Add(new Sprite("face", "avatar_none", 150, 150) { Alpha = 0.35f });
        var spinner = findObj.AddBehaviour<SearchSpinner>();
        for (var i = 0; i < SearchSpinner.Dots; i++)
        {
            var a = i * MathF.Tau / SearchSpinner.Dots;
            spinner.dots.Add(findObj.Add(new Sprite("dot" + i, "search_dot")
            {
                LocalPosition = new Vector3(MathF.Sin(a) * 92, MathF.Cos(a) * 92, 0),
                Depth = 1,
            }));
        }
        c.localisedCaptions.Add((GameScreen.Caption(findObj, "searchingTxt", "searching_en", -150, StatusY - SideY), "searching_"));

        var guest = p.guestObj = conn.Add(new Node("guestObj") { Depth = 2 });
        p.guestPanel = guest;
        Side(guest, "rival_", 150, c, out p.connectGuestIcon, out p.connectGuestName, out p.connectGuestFlag, "connectGuest");
        p.connectGuestRecord = GameScreen.Text(guest, "connectGuestRecord", "", 24, 150, SideY - 230, 0xFFD6DC);
        c.localisedCaptions.Add((GameScreen.Caption(guest, "foundTxt", "found_en", 0, StatusY), "found_"));

        var cancel = GameScreen.Button(conn, "connectCancel", "btn_cancel_en", 0, BottomRowY, c.connectCancel);
        c.localisedCaptions.Add(((Sprite)cancel.Children[0], "btn_cancel_"));
        cancel.Hide();
        c.connectCancelBtn = cancel;

        FriendRow(start, conn, card, c);
        return p;
    }

    // The connect panel's rows: the title, the faces of the matching screen, the line under
    // them, and the bottom row (home and vs CPU, or cancel).
    private const float TitleY = 372;
    private const float SideY = 190;
    private const float StatusY = -92;
    private const float BottomRowY = -372;

    /// <summary>
    /// PRIVATE and JOIN under the search; the code on the matching screen, large, while a private
    /// search waits; and the entry where JOIN takes the friend's code.
    /// </summary>
    private static void FriendRow(Node start, Node conn, Node card, BattleManager c)
    {
        var f = start.Parent!.AddBehaviour<PrivateMatch>();
        f.manager = c;
        c.connect.friend = f;
        c.privateMatch = f;
        var priv = GameScreen.Button(start, "privateMatch", "btn_violet", -135, -262, f.privateMatch, 250, 76);
        GameScreen.Text(priv, "privateMatchTxt", "PRIVATE", 30, 0, 0).Depth = 3;
        var join = GameScreen.Button(start, "joinMatch", "btn_violet", 135, -262, f.joinMatch, 250, 76);
        GameScreen.Text(join, "joinMatchTxt", "JOIN", 30, 0, 0).Depth = 3;

        // The code while the private search waits, where the quick search says SEARCHING.
        var code = f.codeObj = conn.Add(new Node("codeObj") { LocalPosition = new Vector3(0, -202, 0), Depth = 3 });
        code.Add(new Sprite("codePlate", "info_plate", 440, 140) { Color = Rgba.FromHex(0xE4DAFF) });
        GameScreen.Text(code, "codeCaption", "PRIVATE CODE", 24, 0, 42, 0xC9D0FF);
        f.codeTxt = GameScreen.Text(code, "privateCodeTxt", "", 72, 0, -14, 0xFFD75E);
        f.codeHint = GameScreen.Text(code, "privateCodeHint", "", 22, 0, -96, 0xC9D0FF);
        code.Hide();

        // The entry: six slots the typed digits fill, in two groups of three like the code shown.
        var entry = f.joinObj = card.Add(new Node("joinObj") { Depth = 2 });
        c.localisedCaptions.Add((GameScreen.Caption(entry, "joinTitle", "multi_en", 0, TitleY), "multi_"));
        GameScreen.Text(entry, "joinHeading", "JOIN A FRIEND", 44, 0, 262, 0xFFD75E);
        GameScreen.Text(entry, "joinHint", "Type the 6-digit code your friend sees", 26, 0, 195, 0xC9D0FF);
        f.slots = new Sprite[MatchVariants.CodeDigits];
        f.digits = new Label[MatchVariants.CodeDigits];
        for (var i = 0; i < MatchVariants.CodeDigits; i++)
        {
            var x = (i - 2.5f) * 86 + (i < 3 ? -14 : 14);
            f.slots[i] = entry.Add(new Sprite("codeSlot" + i, PrivateMatch.Slot, 78, 108) { LocalPosition = new Vector3(x, 60, 0), Depth = 1 });
            f.digits[i] = GameScreen.Text(entry, "codeDigit" + i, "", 64, x, 60);
            f.digits[i].Depth = 3;
        }
        f.codeField = entry.Add(new TextField("codeField", 560, 130, MatchVariants.CodeDigits) { LocalPosition = new Vector3(0, 60, 0), Depth = 4 });
        f.joinError = GameScreen.Text(entry, "joinError", "", 26, 0, -68, 0xFF9AA2);
        var ok = GameScreen.Button(entry, "joinCodeBtn", "btn_green", 0, -195, f.joinCode, 280, 96);
        GameScreen.Text(ok, "joinCodeTxt", "JOIN", 40, 0, 0).Depth = 3;
        GameScreen.Text(entry, "joinKeys", "Enter to join, Esc to go back", 22, 0, -310, 0x8C98D8);
        CloseButton.Add(entry, "joinClose", new Vector3(254, 384, 0), f.closeJoin).Depth = 5;
        entry.Hide();
    }

    /// <summary>Beside home: "vs CPU" and the computer opponent's strength, and a line for what went wrong.</summary>
    private static void CpuRow(Node start, BattleManager c)
    {
        var cpu = start.Parent!.AddBehaviour<CpuOpponent>();
        cpu.manager = c;
        c.cpu = cpu;
        var vs = GameScreen.Button(start, "vsCpu", "btn_blue", -195, BottomRowY, cpu.vsCpu, 190, 72);
        GameScreen.Text(vs, "vsCpuTxt", "vs CPU", 30, 0, 0).Depth = 3;
        var strength = GameScreen.Button(start, "cpuStrength", "btn_grey", 195, BottomRowY, cpu.cycleStrength, 190, 72);
        cpu.strengthTxt = GameScreen.Text(strength, "cpuStrengthTxt", "MEDIUM", 28, 0, 0);
        cpu.strengthTxt.Depth = 3;
        cpu.statusTxt = GameScreen.Text(start, "cpuStatusTxt", "", 24, 0, -84, 0xFF9AA2);
    }

    private static void Side(Node parent, string caption, float x, BattleManager c, out Picture icon, out Label name, out Sprite flag, string prefix)
    {
        c.localisedCaptions.Add((GameScreen.Caption(parent, prefix + "Caption", caption + "en", x, SideY + 105), caption));
        parent.Add(new Sprite(prefix + "Ring", "avatar_ring", 176, 176) { LocalPosition = new Vector3(x, SideY, 0) });
        parent.Add(new Sprite(prefix + "Face", "avatar_none", 150, 150) { LocalPosition = new Vector3(x, SideY, 0), Depth = 1 });
        icon = parent.Add(new Picture(prefix + "Icon", 132, 132) { LocalPosition = new Vector3(x, SideY, 0), Depth = 2 });
        name = GameScreen.Text(parent, prefix + "Name", "", 32, x, SideY - 120);
        flag = parent.Add(new Sprite(prefix + "Flag", "en-hd") { LocalPosition = new Vector3(x, SideY - 175, 0), Depth = 2 });
    }

    private static void BuildResult(Node ui, BattleManager c, Panel_connectPanel p)
    {
        var (root, card) = GameScreen.Modal(ui, "gameOverPanel", 560, 700);
        c.gameOverPanel = root;
        c.resultImg = GameScreen.Caption(card, "resultImg", "title_win", 0, 250);
        p.resultMyInfo = InfoBlock(card, "resultMyInfo", 0, 95, guest: false, width: 380);
        c.reTryImg = GameScreen.Caption(card, "reTryImg", "retry_en", 0, -25);
        c.localisedCaptions.Add(((Sprite)c.reTryImg, "retry_"));
        c.waitTxt = GameScreen.Caption(card, "waitTxt", "wait_en", 0, -25);
        c.localisedCaptions.Add(((Sprite)c.waitTxt, "wait_"));
        c.reTryImg.Hide();
        c.waitTxt.Hide();
        c.replayBtn = GameScreen.Button(card, "replay", "btn_rematch_en", 0, -130, c.replay);
        c.localisedCaptions.Add(((Sprite)c.replayBtn.Children[0], "btn_rematch_"));
        GameScreen.IconButton(card, "home", "btn_round", "icon_home", 0, -255, c.home, 96);
    }

    private static void BuildPause(Node ui, BattleManager c)
    {
        var (root, card) = GameScreen.Modal(ui, "pausePanel", 480, 460);
        c.pausePanel = root;
        c.pauseImgTxt = GameScreen.Caption(card, "pauseImgTxt", "pause_en", 0, 140);
        var resume = GameScreen.Button(card, "resume", "btn_resume_en", 0, 20, c.resume);
        c.localisedCaptions.Add(((Sprite)resume.Children[0], "btn_resume_"));
        GameScreen.IconButton(card, "home", "btn_round", "icon_home", 0, -120, c.home, 100);
    }
}

/// <summary>The search indicator: a ring of dots whose brightness runs round while a room is sought.</summary>
public sealed class SearchSpinner : Behaviour
{
    public const int Dots = 10;
    public readonly List<Sprite> dots = new();
    private float t;

    protected internal override void Update(float dt)
    {
        t += dt;
        var head = t * 1.2f % 1f * Dots;
        for (var i = 0; i < dots.Count; i++)
        {
            var behind = (head - i + Dots) % Dots;
            var k = MathF.Max(0, 1 - behind / (Dots * 0.7f));
            dots[i].Alpha = 0.2f + 0.8f * k;
            var size = 14 + 10 * k;
            dots[i].Width = dots[i].Height = size;
        }
    }
}
