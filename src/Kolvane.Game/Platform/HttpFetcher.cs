namespace Kolvane.Game.Platform;

/// <summary>
/// HTTP GET over the network. Each request runs on the thread pool and its result is posted to
/// the frame thread (App.Post), so game code only ever sees it between frames. Any failure
/// (bad address, timeout, error status, undecodable picture) completes with null and a log line.
/// Every request is registered with <see cref="App.Requests"/> until its answer is posted.
/// </summary>
public sealed class HttpFetcher : IHttpFetcher, IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    // Level files and promotion pictures are small; anything far larger is not ours.
    public const long MaxResponseBytes = 16 * 1024 * 1024;

    private readonly HttpClient client;

    public HttpFetcher(HttpMessageHandler? handler = null)
    {
        client = handler == null ? new HttpClient() : new HttpClient(handler);
        client.Timeout = Timeout;
        client.MaxResponseContentBufferSize = MaxResponseBytes;
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Kolvane/1.0");
    }

    public void GetText(string url, Action<string?> done) =>
        Fetch(url, done, async (c, u) => await c.GetStringAsync(u).ConfigureAwait(false));

    public void GetPicture(string url, Action<PictureData?> done) =>
        Fetch(url, done, async (c, u) => Png.Decode(await c.GetByteArrayAsync(u).ConfigureAwait(false)));

    private void Fetch<T>(string url, Action<T?> done, Func<HttpClient, Uri, Task<T>> get) where T : class
    {
        var app = App.Current;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Info($"http: refused \"{url}\" (only http and https addresses are fetched)");
            app.Post(() => done(null));
            return;
        }
        var request = app.Requests.Begin("GET " + url, Timeout + TimeSpan.FromSeconds(5));
        _ = Task.Run(async () =>
        {
            T? result = null;
            try
            {
                result = await get(client, uri).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException or IOException or InvalidOperationException)
            {
                Log.Info($"http: GET {url} failed: {e.Message}");
            }
            finally
            {
                // Whatever happened, the caller hears of it and the request is over.
                request.Complete(app, () => done(result));
            }
        });
    }

    public void Dispose() => client.Dispose();
}
