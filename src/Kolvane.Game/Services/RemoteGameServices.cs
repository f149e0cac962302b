using Kolvane.Game.Platform;
using Kolvane.Game.Services.Net;
using Kolvane.Shared.Wire;

namespace Kolvane.Game.Services;

/// <summary>
/// The game-services server over the network. Requests run on the thread pool; each completed
/// task's result is handed to the frame thread with <see cref="App.Post"/>, where the callback
/// runs and the sign-in state is brought up to date. The server's address may still be unknown
/// when the game starts (the in-process server is starting); requests wait for it.
/// </summary>
public sealed class RemoteGameServices : IGameServices
{
    // The connection is made on the first request, so a player who never signs in never pays for
    // the in-process server.
    /// <summary>
    /// How long one call may keep a headless run waiting: a call is a few HTTP requests of
    /// <see cref="GameServicesClient.RequestTimeout"/> each, plus the start of the local server.
    /// </summary>
    public static readonly TimeSpan RequestLimit = TimeSpan.FromSeconds(60);

    private readonly Lazy<Task<GameServicesClient?>> clientTask;
    private readonly DeviceIdentity device;
    private volatile GameServicesClient? client;
    private bool authenticated;
    private volatile bool disposed;

    /// <param name="address">the server's address, or a task that yields it (null: no server could be started)</param>
    /// <param name="handler">the HTTP handler (tests); null for the default</param>
    public RemoteGameServices(Task<Uri?> address, DeviceIdentity device, string addressText, HttpMessageHandler? handler = null)
        : this(() => address, device, addressText, handler) { }

    /// <param name="address">started on the first request: yields the server's address (null: none)</param>
    public RemoteGameServices(Func<Task<Uri?>> address, DeviceIdentity device, string addressText, HttpMessageHandler? handler = null)
    {
        this.device = device;
        Address = addressText;
        clientTask = new Lazy<Task<GameServicesClient?>>(() => Connect(address(), handler), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public RemoteGameServices(Uri address, DeviceIdentity device, HttpMessageHandler? handler = null)
        : this(Task.FromResult<Uri?>(address), device, address.ToString(), handler) { }

    public string Address { get; private set; }

    public bool IsAuthenticated => authenticated;

    public GamePlayer? Player { get; private set; }

    public event Action<AchievementStatus>? AchievementUnlocked;

    private async Task<GameServicesClient?> Connect(Task<Uri?> address, HttpMessageHandler? handler)
    {
        Uri? uri;
        try
        {
            uri = await address.ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"game services: no server: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
        if (uri == null) return null;
        var made = new GameServicesClient(uri, line => Log.Info(line), handler);
        client = made;
        return made;
    }

    /// <summary>
    /// Runs one request off the frame thread and hands its result back to it. The sign-in state is
    /// read from the client after every answer, so a sign-in the server dropped (a refused token)
    /// shows up at the next frame's sign-in watch.
    /// </summary>
    private void Run<T>(Func<GameServicesClient, Task<T?>> call, Action<T?> done, [System.Runtime.CompilerServices.CallerMemberName] string what = "") where T : class
    {
        var app = App.Current;
        var request = app.Requests.Begin("game services " + what, RequestLimit);
        _ = Task.Run(async () =>
        {
            T? result = null;
            try
            {
                var c = await clientTask.Value.ConfigureAwait(false);
                if (c != null && !disposed) result = await call(c).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // The client answers null for every failure it knows; anything else is still only a failed request.
                Log.Error($"game services: request failed: {ex.GetType().Name}: {ex.Message}");
                result = null;
            }
            request.Complete(app, () =>
            {
                if (disposed) return;
                SyncSignIn();
                done(result);
            });
        });
    }

    /// <summary>
    /// The server and the signed-in player's token for a room connection (any thread), or null when
    /// there is no server or nobody is signed in. The token stays between this and the socket.
    /// </summary>
    public async Task<Rooms.RoomsEndpoint?> RoomsEndpointAsync()
    {
        var c = await clientTask.Value.ConfigureAwait(false);
        return c?.Session is { } session && !disposed ? new Rooms.RoomsEndpoint(c.ServerAddress, session.Token) : null;
    }

    private void SyncSignIn()
    {
        var session = client?.Session;
        authenticated = session != null;
        if (session == null) Player = null;
        if (client != null) Address = client.ServerAddress.ToString();
    }

    public void SignIn(string? displayName, Action<bool> done) =>
        Run(c => c.SignInAsync(device, displayName), session =>
        {
            if (session != null && authenticated) Player = new GamePlayer(session.PlayerId, session.DisplayName, session.AvatarUrl);
            done(session != null && authenticated);
        });

    public void SignOut()
    {
        client?.SignOut();
        authenticated = false;
        Player = null;
    }

    public void SubmitScore(string leaderboardId, long score, Action<ScoreOutcome>? done = null) =>
        Run<Box<ScoreOutcome>>(async c => new Box<ScoreOutcome>(await c.TrySubmitScoreAsync(leaderboardId, score).ConfigureAwait(false)),
            r => done?.Invoke(r?.Value ?? ScoreOutcome.Final));

    /// <summary>A value carried through <see cref="Run{T}"/>, which hands over reference results.</summary>
    private sealed record Box<T>(T Value);

    public void ReportAchievement(string achievementId, double percent, Action<bool>? done = null) =>
        Run(c => c.ReportAchievementPercentAsync(achievementId, percent), r =>
        {
            if (r is { NewlyUnlocked: true }) AchievementUnlocked?.Invoke(r.Achievement);
            done?.Invoke(r != null);
        });

    public void LoadLeaderboard(string leaderboardId, int top, Action<LeaderboardPage?> done) =>
        Run(c => c.GetLeaderboardAsync(leaderboardId, top), done);

    public void LoadAchievements(Action<IReadOnlyList<AchievementStatus>?> done) =>
        Run(c => c.GetAchievementsAsync(), done);

    public void ListSavedGames(Action<IReadOnlyList<SavedGameInfo>?> done) =>
        Run(c => c.ListSavesAsync(), done);

    public void ReadSavedGameCover(string name, Action<byte[]?> done) =>
        Run(c => c.ReadSaveAsync(name), r => done(r?.CoverPng));

    public void OpenSavedGame(string name, Action<SavedGameRequestStatus, SavedGameMetadata?> done) =>
        Run(c => c.OpenSaveAsync(name), r =>
        {
            if (r == null) done(SavedGameRequestStatus.Failure, null);
            else done(SavedGameRequestStatus.Success, r.Save is { } s ? SavedGameMetadata.From(s) : SavedGameMetadata.New(name));
        });

    public void CommitSavedGame(SavedGameMetadata game, SaveCommit commit, Action<SavedGameRequestStatus, SavedGameMetadata?> done) =>
        Run(c => c.CommitSaveAsync(game.Name, commit), r =>
        {
            if (r == null) done(SavedGameRequestStatus.Failure, null);
            else if (!r.Replaced)
            {
                Log.Info($"game services: '{game.Name}' was not replaced: the stored game has the longer played time");
                done(SavedGameRequestStatus.Failure, SavedGameMetadata.From(r.Save));
            }
            else done(SavedGameRequestStatus.Success, SavedGameMetadata.From(r.Save));
        });

    public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]?> done) =>
        Run(c => c.ReadSaveAsync(game.Name), r =>
            done(r == null ? SavedGameRequestStatus.Failure : SavedGameRequestStatus.Success, r?.Data));

    public void Dispose()
    {
        disposed = true;
        client?.Dispose();
    }
}
