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

    private readonly HttpMessageHandler? handler;
    private readonly object gate = new();
    private HttpClient? client;
    private bool disposed;

    public HttpFetcher(HttpMessageHandler? handler = null) => this.handler = handler;

    /// <summary>
    /// The client, made at the first request: most starts fetch nothing, and the HTTP and TLS
    /// stack costs memory and start-up time to load.
    /// </summary>
    private HttpClient Client
    {
        get
        {
            lock (gate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                if (client != null) return client;
                var made = handler == null ? new HttpClient() : new HttpClient(handler);
                made.Timeout = Timeout;
                made.MaxResponseContentBufferSize = MaxResponseBytes;
                made.DefaultRequestHeaders.UserAgent.ParseAdd("Kolvane/1.0");
                return client = made;
            }
        }
    }

    public void GetText(string url, Action<string?> done) =>
        Fetch(url, done, async (c, u) => await c.GetStringAsync(u).ConfigureAwait(false));

    public void GetPicture(string url, Action<PictureData?> done) =>
        Fetch(url, done, async (c, u) => Png.Decode(await c.GetByteArrayAsync(u).ConfigureAwait(false)));

    /// <summary>A picture read only up to <paramref name="maxBytes"/>: a longer answer is refused unread.</summary>
    public void GetPicture(string url, long maxBytes, Action<PictureData?> done) =>
        Fetch(url, done, async (c, u) => Png.Decode(await ReadLimited(c, u, maxBytes).ConfigureAwait(false)));

    private static async Task<byte[]> ReadLimited(HttpClient c, Uri u, long maxBytes)
    {
        using var response = await c.GetAsync(u, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > maxBytes)
            throw new InvalidDataException($"the answer is larger than {maxBytes} bytes");
        await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        using var into = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            if (into.Length + n > maxBytes) throw new InvalidDataException($"the answer is larger than {maxBytes} bytes");
            into.Write(buffer, 0, n);
        }
        return into.ToArray();
    }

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
                result = await get(Client, uri).ConfigureAwait(false);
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

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            // The client owns the handler once made.
            if (client != null) client.Dispose();
            else handler?.Dispose();
            client = null;
        }
    }
}
