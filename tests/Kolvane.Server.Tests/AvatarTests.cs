/*
 * Checks the avatar endpoint over HTTP: the structure and pixels of the PNG, its cache headers,
 * and the refusals for ids that have no picture. Decode takes a picture apart without an image
 * library, asserting the format as it goes, and hands rows of RGB bytes to the test that looks at
 * symmetry and colours. BitwiseCrc supplies the checksum that Decode compares with the stored one.
 * Each test starts its own ServerHarness and signs in whatever players it needs.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Text;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

public class AvatarTests
{
    /// <summary>A PNG read back the long way: chunk by chunk, checksums checked, pixels inflated.</summary>
    private sealed record Decoded(int Width, int Height, byte[][] Rows);

    /// <summary>
    /// Doubles as an assertion: a wrong signature, chunk order, checksum, pixel format or length
    /// fails the test here instead of returning a bad picture.
    /// </summary>
    private static Decoded Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var at = 8;
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        var types = new List<string>();
        while (at < png.Length)
        {
            // A chunk is a 4-byte big-endian length, 4 type bytes, the data and a 4-byte CRC. The
            // length counts the data alone, so the next chunk starts 12 + length bytes on; an
            // empty IEND still takes 12.
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The CRC covers the type and the data but not the length field, hence the start at +
            // 4 and the 4 extra bytes.
            Assert.Equal(BitwiseCrc(png.AsSpan(at + 4, 4 + length)), crc);
            types.Add(type);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bit depth 8 and colour type 2 (RGB, no alpha or palette), then standard
                // compression and filtering and no interlacing. The 3 bytes a pixel used below
                // rest on this.
                Assert.Equal(new byte[] { 8, 2, 0, 0, 0 }, data[8..13].ToArray());
            }
            if (type == "IDAT") idat.Write(data);
            at += 12 + length;
        }
        // Stricter than the PNG format: an encoder that split IDAT or added an optional chunk
        // would fail here.
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);

        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        // Each row has one filter byte before its pixels: 120 pixels take 361 bytes, so 120 rows
        // inflate to 43,320.
        var stride = width * 3 + 1;
        Assert.Equal(stride * height, bytes.Length);
        var rows = new byte[height][];
        for (var y = 0; y < height; y++)
        {
            // Filter 0 means the row is stored as it is. Any other filter would make the slice
            // below differences rather than colours.
            Assert.Equal(0, bytes[y * stride]);
            rows[y] = bytes.AsSpan(y * stride + 1, width * 3).ToArray();
        }
        return new Decoded(width, height, rows);
    }

    // Bit by bit, independent of the table-driven one in the server.
    private static uint BitwiseCrc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            // The negated low bit is all ones for 1 and zero for 0, so the polynomial is mixed in
            // only when a 1 is shifted out.
            for (var k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    [Fact]
    public async Task An_avatar_is_a_valid_mirrored_two_colour_png_that_depends_only_on_the_player()
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        var b = await h.SignInAsync();
        // A player id whose pattern is blank would give one colour; sign in until one is not.
        while (!Any(Avatars.Identicon.Pattern(a.PlayerId, out _))) a = await h.SignInAsync();

        using var response = await h.Http.GetAsync($"/v1/avatars/{a.PlayerId}.png");  // no token needed
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        var png = await response.Content.ReadAsByteArrayAsync();

        var image = Decode(png);
        Assert.Equal((120, 120), (image.Width, image.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        foreach (var row in image.Rows)
        for (var x = 0; x < image.Width; x++)
        {
            // Column 0 pairs with column 119, column 1 with 118, and so on.
            var mirror = image.Width - 1 - x;
            Assert.Equal(row.AsSpan(x * 3, 3).ToArray(), row.AsSpan(mirror * 3, 3).ToArray());
            colours.Add((row[x * 3], row[x * 3 + 1], row[x * 3 + 2]));
        }
        // The pale background and the player's colour, and the margin is background.
        Assert.Equal(2, colours.Count);
        Assert.Equal(new byte[] { 240, 240, 240 }, image.Rows[0][..3]);

        Assert.Equal(png, await h.Http.GetByteArrayAsync($"/v1/avatars/{a.PlayerId}.png"));
        Assert.NotEqual(png, await h.Http.GetByteArrayAsync($"/v1/avatars/{b.PlayerId}.png"));
    }

    private static bool Any(bool[,] cells) => cells.Cast<bool>().Any(on => on);

    [Fact]
    public async Task An_avatar_may_be_cached_for_a_day_and_a_matching_etag_gets_304_without_a_body()
    {
        await using var h = await ServerHarness.StartAsync();
        var a = await h.SignInAsync();
        var b = await h.SignInAsync();
        var path = $"/v1/avatars/{a.PlayerId}.png";

        using var first = await h.Http.GetAsync(path);
        Assert.True(first.Headers.CacheControl!.Public);
        Assert.Equal(TimeSpan.FromDays(1), first.Headers.CacheControl.MaxAge);
        var etag = first.Headers.ETag!;
        Assert.False(etag.IsWeak);
        Assert.Contains(a.PlayerId, etag.Tag);

        async Task<HttpResponseMessage> Conditional(string tag)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            // Sends the tag text exactly as given, with its quotes, rather than parsing it first.
            request.Headers.TryAddWithoutValidation("If-None-Match", tag);
            return await h.Http.SendAsync(request);
        }

        using var again = await Conditional(etag.Tag);
        Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
        Assert.Empty(await again.Content.ReadAsByteArrayAsync());
        Assert.Equal(etag, again.Headers.ETag);

        // Another player's tag is no match: the picture comes whole.
        using var other = await h.Http.GetAsync($"/v1/avatars/{b.PlayerId}.png");
        Assert.NotEqual(etag, other.Headers.ETag);
        using var mismatch = await Conditional(other.Headers.ETag!.Tag);
        Assert.Equal(HttpStatusCode.OK, mismatch.StatusCode);
        Assert.Equal(await first.Content.ReadAsByteArrayAsync(), await mismatch.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The first id is accepted as an id but names no player, hence 404. In the second, %2F keeps
    /// the slashes inside one path segment, so it is refused as a malformed id instead of being
    /// routed elsewhere.
    /// </summary>
    [Theory]
    [InlineData("/v1/avatars/pnobody000000000000000000.png", HttpStatusCode.NotFound)]
    [InlineData("/v1/avatars/..%2F..%2Fetc.png", HttpStatusCode.BadRequest)]
    public async Task Unknown_or_malformed_players_get_no_picture(string path, HttpStatusCode expected)
    {
        await using var h = await ServerHarness.StartAsync();
        Assert.Equal(expected, (await h.GetAsync(path)).Status);
    }
}
