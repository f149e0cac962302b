using System.Text.Json.Nodes;

namespace Kolvane.Game.Platform.Replays;

/// <summary>
/// The host's fetcher, with every download the game asked for and every answer it got kept in the
/// replay: texts as they came, pictures as PNG (a picture too large to keep is kept as its size,
/// which is all the game's state holds of it).
/// </summary>
internal sealed class RecordedHttp(IHttpFetcher inner, ReplayRecorder recorder) : IHttpFetcher
{
    /// <summary>Pictures larger than this (as PNG) are kept as their size only.</summary>
    public const int MaxKeptPng = 64 * 1024;

    private int calls;

    public void GetText(string url, Action<string?> done)
    {
        var n = Call("text", url);
        inner.GetText(url, text =>
        {
            var d = new JsonObject { ["n"] = n };
            if (text != null) d["text"] = text;
            recorder.OnPartner("http", "answer", d);
            done(text);
        });
    }

    public void GetPicture(string url, Action<PictureData?> done)
    {
        var n = Call("picture", url);
        inner.GetPicture(url, Answered(n, done));
    }

    public void GetPicture(string url, long maxBytes, Action<PictureData?> done)
    {
        var n = Call("picture", url);
        inner.GetPicture(url, maxBytes, Answered(n, done));
    }

    private int Call(string call, string url)
    {
        recorder.OnPartner("http", "call", new JsonObject { ["call"] = call, ["args"] = url });
        return ++calls;
    }

    private Action<PictureData?> Answered(int n, Action<PictureData?> done) => picture =>
    {
        var d = new JsonObject { ["n"] = n };
        if (picture != null)
        {
            var png = Png.Encode(picture);
            if (png.Length <= MaxKeptPng) d["png"] = Convert.ToBase64String(png);
            else d["size"] = new JsonArray(picture.Width, picture.Height);
        }
        recorder.OnPartner("http", "answer", d);
        done(picture);
    };
}

/// <summary>Downloads on playback: each call checked against the recording, each answer the recorded one, on its frame.</summary>
public sealed class ReplayedHttp : IHttpFetcher
{
    private readonly ReplayFeed feed;
    private readonly Dictionary<int, Action<JsonObject>> waiting = new();
    private int calls;

    public ReplayedHttp(ReplayFeed feed)
    {
        this.feed = feed;
        feed.Serve("http", Answer);
    }

    public void GetText(string url, Action<string?> done) =>
        Call("text", url, d => done((string?)d["text"]));

    public void GetPicture(string url, Action<PictureData?> done) => Call("picture", url, d => done(Picture(d)));

    public void GetPicture(string url, long maxBytes, Action<PictureData?> done) => GetPicture(url, done);

    private void Call(string call, string url, Action<JsonObject> answer)
    {
        feed.Expect("http", call, url);
        waiting[++calls] = answer;
    }

    private void Answer(ReplayEvent e)
    {
        var d = e.Data ?? new JsonObject();
        var n = (int?)d["n"] ?? 0;
        if (!waiting.Remove(n, out var answer))
            throw new ReplayException($"at frame {e.Frame} the recording answers download {n}, which this game did not ask for: the replay went another way");
        answer(d);
    }

    private static PictureData? Picture(JsonObject d)
    {
        if ((string?)d["png"] is { } png)
        {
            try
            {
                return Png.Decode(Convert.FromBase64String(png));
            }
            catch (Exception e) when (e is FormatException or InvalidDataException)
            {
                throw new ReplayException("a picture kept in this replay is damaged");
            }
        }
        if (d["size"] is JsonArray { Count: 2 } size && (int?)size[0] is int w && (int?)size[1] is int h && w is > 0 and <= 4096 && h is > 0 and <= 4096)
            return new PictureData(w, h, new byte[w * h * 4]);
        return null;
    }
}
