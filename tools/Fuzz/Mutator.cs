using System.Text;

namespace Kolvane.Fuzz;

/// <summary>
/// Makes inputs from a corpus of good ones: flipped bits, bytes set to edge values, inserted
/// tokens the parsers care about, cut, repeated and spliced ranges, and truncation. Several
/// changes are stacked on one input, so damage several steps from a good file is reached too.
/// </summary>
internal sealed class Mutator(Random random, IReadOnlyList<byte[]> corpus, IReadOnlyList<byte[]> tokens)
{
    private static readonly byte[] EdgeBytes = [0x00, 0x01, 0x0A, 0x0D, 0x20, 0x22, 0x2C, 0x5C, 0x7B, 0x7D, 0x7F, 0x80, 0xBF, 0xC0, 0xC3, 0xED, 0xEF, 0xF0, 0xFE, 0xFF];

    /// <summary>Tokens every parser meets: numbers at the edges, odd texts, encodings' marks.</summary>
    public static readonly byte[][] CommonTokens =
    [
        .. new[]
        {
            "NaN", "Infinity", "-Infinity", "1e999", "-0", "2147483648", "-2147483649", "9223372036854775807",
            "1.5", "true", "false", "null", "{}", "[]", "\"\"", "\"", ",", ":", "{", "}", "[", "]", "\\u0000",
            "\\ud800", "\\uDFFF", "\n", "\r\n", "\t", " ", "#", "0,", "99999999999999999999",
        }.Select(Encoding.UTF8.GetBytes),
        [0xEF, 0xBB, 0xBF], [0xFF, 0xFE], [0xFE, 0xFF], [0xC3, 0x28], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0x00, 0x00],
    ];

    public byte[] Next()
    {
        var input = new List<byte>(corpus[random.Next(corpus.Count)]);
        var steps = 1 + random.Next(random.Next(2) == 0 ? 3 : 12);
        for (var s = 0; s < steps; s++) Mutate(input);
        return input.ToArray();
    }

    private void Mutate(List<byte> b)
    {
        switch (random.Next(10))
        {
            case 0 when b.Count > 0:
                b[At(b)] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when b.Count > 0:
                b[At(b)] = EdgeBytes[random.Next(EdgeBytes.Length)];
                break;
            case 2:
            {
                var pool = random.Next(3) == 0 ? CommonTokens : tokens.Count > 0 ? tokens : CommonTokens;
                b.InsertRange(random.Next(b.Count + 1), pool[random.Next(pool.Count)]);
                break;
            }
            case 3 when b.Count > 0:
            {
                // Replace a digit run or a single byte with a token (a value swapped for another).
                var at = At(b);
                var len = 1;
                while (at + len < b.Count && b[at + len] is >= (byte)'0' and <= (byte)'9') len++;
                b.RemoveRange(at, len);
                b.InsertRange(at, CommonTokens[random.Next(CommonTokens.Length)]);
                break;
            }
            case 4 when b.Count > 0:
            {
                var at = At(b);
                b.RemoveRange(at, Math.Min(b.Count - at, 1 + random.Next(16)));
                break;
            }
            case 5 when b.Count > 0:
            {
                var at = At(b);
                var len = Math.Min(b.Count - at, 1 + random.Next(64));
                b.InsertRange(random.Next(b.Count + 1), b.GetRange(at, len));
                break;
            }
            case 6 when b.Count > 0:
            {
                var keep = random.Next(b.Count);
                b.RemoveRange(keep, b.Count - keep);
            }
                break;
            case 7:
            {
                var other = corpus[random.Next(corpus.Count)];
                if (other.Length == 0) break;
                var from = random.Next(other.Length);
                var len = Math.Min(other.Length - from, 1 + random.Next(256));
                b.InsertRange(random.Next(b.Count + 1), other.AsSpan(from, len).ToArray());
                break;
            }
            case 8:
            {
                var n = 1 + random.Next(8);
                var bytes = new byte[n];
                random.NextBytes(bytes);
                b.InsertRange(random.Next(b.Count + 1), bytes);
                break;
            }
            default:
                if (b.Count > 0 && random.Next(4) == 0)
                {
                    // A line repeated many times (long files, many board lines, a huge member).
                    var at = At(b);
                    var len = Math.Min(b.Count - at, 1 + random.Next(40));
                    var chunk = b.GetRange(at, len);
                    for (var i = random.Next(200); i > 0; i--) b.InsertRange(at, chunk);
                }
                break;
        }
    }

    private int At(List<byte> b) => random.Next(b.Count);
}
