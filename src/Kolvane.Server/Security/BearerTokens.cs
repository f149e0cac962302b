using System.Security.Cryptography;
using System.Text;

namespace Kolvane.Server.Security;

/// <summary>
/// A token is 32 random bytes handed out once as base64url text; the database holds only its
/// SHA-256, so a copy of the file lets nobody act as a player.
/// </summary>
internal static class BearerTokens
{
    public const int TokenBytes = 32;

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(TokenBytes));

    /// <summary>The stored form of a token, or null when the text cannot be one of ours.</summary>
    public static byte[]? HashOf(string token)
    {
        // 32 bytes of base64url are 43 characters; anything else was never issued.
        if (token.Length != 43) return null;
        foreach (var c in token)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return null;
        return SHA256.HashData(Encoding.ASCII.GetBytes(token));
    }

    public static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
