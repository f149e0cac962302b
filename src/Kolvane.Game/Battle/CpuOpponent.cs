using Kolvane.Game.Platform;
using Kolvane.Game.Services;

namespace Kolvane.Game.Battle;

/// <summary>A computer opponent running as a process of its own (the game with --bot).</summary>
public interface IBotProcess
{
    int Id { get; }
    bool HasExited { get; }

    /// <summary>Ends the process if it still runs, and waits for it.</summary>
    void Stop();
}

/// <summary>What a computer opponent is started with: the server, its strength, the variant it searches, its data folder.</summary>
public readonly record struct BotLaunch(string ServerUrl, string Strength, int Variant, string? DataDir);

/// <summary>
/// "vs CPU" on the connect panel: one computer opponent started on a fresh quick-game variant
/// and at the strength the player picked, and the player's search on that same variant, so the
/// two meet each other and nobody else. The opponent is stopped when the scene goes (home,
/// cancel, the window closed); one that has not met the player within
/// <see cref="ConnectSeconds"/> is reported on the panel and the search is cancelled.
/// </summary>
public sealed class CpuOpponent : Behaviour
{
    /// <summary>Starts a computer opponent (set by the desktop host; null where none can run).</summary>
    public static Func<BotLaunch, IBotProcess>? Launcher;

    public const string StrengthKey = "cpuStrength";
    public static readonly string[] Strengths = ["weak", "medium", "strong"];
    public const float ConnectSeconds = 10;

    public BattleManager manager = null!;
    public Label strengthTxt = null!;
    public Label statusTxt = null!;

    /// <summary>The opponent's process while this scene has one.</summary>
    public IBotProcess? bot;

    /// <summary>Seconds since the opponent was started, while the two have not met; -1 otherwise.</summary>
    private float waiting = -1;

    /// <summary>The strength picked last (stored), medium at first.</summary>
    public static string Strength => Array.IndexOf(Strengths, App.Current.Prefs.GetString(StrengthKey)) is var i and >= 0 ? Strengths[i] : "medium";

    protected internal override void Start() => showStrength();

    /// <summary>The strength control: weak, medium, strong, weak again; remembered.</summary>
    public void cycleStrength()
    {
        var i = Array.IndexOf(Strengths, Strength);
        App.Current.Prefs.SetString(StrengthKey, Strengths[(i + 1) % Strengths.Length]);
        showStrength();
    }

    private void showStrength() => strengthTxt.Text = Strength.ToUpperInvariant();

    /// <summary>The "vs CPU" control: the opponent started on a fresh variant, and the search on it.</summary>
    public void vsCpu()
    {
        statusTxt.Text = "";
        if (bot != null) return;
        var nm = NativeManager.Instance;
        var address = nm != null && nm.isConnected() ? nm.Services?.Address : null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            report("No server for a computer opponent");
            return;
        }
        var dataDir = App.Current.Services.DataDir is { } d ? Path.Combine(d, "cpu-" + Strength) : null;
        // The opponent and its variant: a meeting place of its own, away from the open queue and the private codes.
        StartedBot? started;
        try
        {
            started = CpuBots.Start(Launcher, address!, Strength, dataDir);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"battle: the computer opponent could not start ({e.GetType().Name}: {e.Message})");
            report("The computer opponent could not start");
            return;
        }
        if (started is not { } s)
        {
            report("No server for a computer opponent");
            return;
        }
        bot = s.Bot;
        var variant = s.Variant;
        Log.Info($"battle: computer opponent {Strength} started (process {bot.Id}, variant {variant})");
        waiting = 0;
        manager.variant = variant;
        manager.connect.findPlayer();
    }

    protected internal override void Update(float dt)
    {
        if (waiting < 0 || bot == null) return;
        if (manager.connect.isResponse)
        {
            waiting = -1;
            return;
        }
        waiting += dt;
        if (waiting > ConnectSeconds || bot.HasExited)
        {
            waiting = -1;
            Log.Info("battle: the computer opponent did not come; search cancelled");
            stopBot();
            manager.leaveRoom();
            manager.connectCancelBtn.Hide();
            manager.connect.Init();
            report("The computer opponent did not connect");
        }
    }

    private void report(string text) => statusTxt.Text = text;

    /// <summary>Stops the opponent's process, if there is one.</summary>
    public void stopBot()
    {
        if (bot == null) return;
        var b = bot;
        bot = null;
        b.Stop();
        Log.Info($"battle: computer opponent stopped (process {b.Id})");
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        stopBot();
    }
}
