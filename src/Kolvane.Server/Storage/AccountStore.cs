/*
 * Signs devices in and checks bearer tokens against the players and tokens tables. SignIn retries
 * TrySignIn, which reads the account, checks the secret and then, in one write transaction,
 * creates or updates the player row and adds a fresh token. The plain token is handed out in
 * SignInResult while the table holds its hash, so Authenticate hashes what the caller presents and
 * looks that up. Each database pass opens its own connection, and stored times are Unix
 * milliseconds taken from options.Time.
 */
using System.Security.Cryptography;
using Kolvane.Server.Http;
using Kolvane.Server.Security;

namespace Kolvane.Server.Storage;

internal enum TokenOutcome { Valid, Unknown, Expired }

/// <summary>
/// Player is set for Valid and null for the other two outcomes.
/// </summary>
internal sealed record TokenCheck(TokenOutcome Outcome, PlayerIdentity? Player);

internal enum SignInOutcome { Created, Reopened, WrongSecret, NameRequired }

/// <summary>
/// WrongSecret and NameRequired come with null Player, DisplayName and Token and a default
/// ExpiresAt, so check Outcome before reading them.
/// </summary>
internal sealed record SignInResult(
    SignInOutcome Outcome, PlayerIdentity? Player, string? DisplayName, string? Token, DateTimeOffset ExpiresAt);

internal sealed record PlayerInfo(string PlayerId, string DisplayName);

/// <summary>Accounts (one per device), their hashed secrets and their hashed bearer tokens.</summary>
internal sealed class AccountStore(Database db, ServerOptions options)
{
    private long Now => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Opens the device's account, creating it on first sight. A known device must present the
    /// secret it registered with. A new display name replaces the stored one.
    /// </summary>
    public SignInResult SignIn(string deviceId, string secret, string? displayName)
    {
        // A first sign-in of one device from two processes at once: the loser finds the row on its
        // second pass and goes through the secret check like any reopening.
        for (var attempt = 0; ; attempt++)
        {
            var result = TrySignIn(deviceId, secret, displayName);
            // Null means the insert lost a race. Attempts 0, 1 and 2 may run, and a third null
            // throws instead of looping for ever.
            if (result is not null || attempt == 2) return result ?? throw new InvalidOperationException("sign-in kept colliding");
        }
    }

    private SignInResult? TrySignIn(string deviceId, string secret, string? displayName)
    {
        using var conn = db.Open();

        // Look up the account outside the write lock: the key derivation is the slow part.
        (long Key, string PublicId, byte[] Salt, byte[] Hash, int Rounds, string Name)? existing = null;
        // This block closes the reader before the write transaction starts on the same connection.
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = """
                SELECT id, public_id, secret_salt, secret_hash, secret_rounds, display_name
                FROM players WHERE device_id = @d;
                """;
            cmd.With("d", deviceId);
            using var r = cmd.ExecuteReader();
            if (r.Read())
                existing = (r.Long(0), r.GetString(1), (byte[])r[2], (byte[])r[3], r.Int(4), r.GetString(5));
        }

        if (existing is { } e && !SecretHasher.Verify(secret, e.Salt, e.Hash, e.Rounds))
            return new SignInResult(SignInOutcome.WrongSecret, null, null, null, default);
        // Tested before any write, so a refused sign-in stores nothing and the insert below can
        // rely on displayName being non-null.
        if (existing is null && displayName is null)
            return new SignInResult(SignInOutcome.NameRequired, null, null, null, default);

        var now = Now;
        // Only a new account needs a salt and hash. The rounds used are stored in its row and
        // Verify takes them from there, so changing SecretHashIterations leaves existing accounts
        // able to sign in.
        var (salt, hash) = existing is null ? SecretHasher.Hash(secret, options.SecretHashIterations) : (null, null);
        var token = BearerTokens.NewToken();
        var expires = now + (long)options.TokenLifetime.TotalMilliseconds;

        // A known player's key makes that player's sign-ins take turns, so their token clean-ups
        // don't interleave. A new device has no row to lock yet; ON CONFLICT settles that race
        // instead.
        using var write = db.BeginWrite(conn, existing?.Key);
        var tx = write.Tx;
        long key;
        string publicId;
        string name;
        var created = false;
        if (existing is { } known)
        {
            key = known.Key;
            publicId = known.PublicId;
            name = displayName ?? known.Name;
            using var cmd = conn.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "UPDATE players SET display_name = @n, last_seen_at = @t WHERE id = @id;";
            cmd.With("n", name);
            cmd.With("t", now);
            cmd.With("id", key);
            cmd.ExecuteNonQuery();
        }
        else
        {
            publicId = NewPublicId();
            name = displayName!;
            using var cmd = conn.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = """
                INSERT INTO players (public_id, device_id, secret_salt, secret_hash, secret_rounds,
                                     display_name, created_at, last_seen_at)
                VALUES (@p, @d, @s, @h, @r, @n, @t, @t)
                ON CONFLICT(device_id) DO NOTHING
                RETURNING id;
                """;
            cmd.With("p", publicId);
            cmd.With("d", deviceId);
            cmd.With("s", salt);
            cmd.With("h", hash);
            cmd.With("r", options.SecretHashIterations);
            cmd.With("n", name);
            cmd.With("t", now);
            var id = cmd.ExecuteScalar();
            // No returned id means the device was registered after the lookup above. Returning
            // disposes the write scope, which rolls back, and SignIn tries again.
            if (id is null) return null;
            key = Convert.ToInt64(id);
            created = true;
        }

        using (var cmd = conn.CreateCommand())
        {
            cmd.Transaction = tx;
            // Drop this player's expired tokens and all but the newest few live ones, then add the new one.
            cmd.CommandText = """
                DELETE FROM tokens WHERE player = @id AND (expires_at <= @t OR hash NOT IN (
                    SELECT hash FROM tokens WHERE player = @id ORDER BY created_at DESC LIMIT @keep));
                INSERT INTO tokens (hash, player, created_at, expires_at) VALUES (@h, @id, @t, @e);
                """;
            cmd.With("id", key);
            cmd.With("t", now);
            // Leaves one slot for the token inserted next: with MaxTokensPerPlayer at 5, at most
            // the 4 newest rows survive and the new one makes 5. Tokens pushed out this way stop
            // authenticating.
            cmd.With("keep", options.MaxTokensPerPlayer - 1);
            cmd.With("h", BearerTokens.HashOf(token));
            cmd.With("e", expires);
            cmd.ExecuteNonQuery();
        }
        write.Commit();

        return new SignInResult(created ? SignInOutcome.Created : SignInOutcome.Reopened,
            new PlayerIdentity(key, publicId), name, token, DateTimeOffset.FromUnixTimeMilliseconds(expires));
    }

    /// <summary>Whether the device already has an account.</summary>
    public bool IsKnownDevice(string deviceId)
    {
        using var conn = db.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT 1 FROM players WHERE device_id = @d;";
        cmd.With("d", deviceId);
        return cmd.ExecuteScalar() is not null;
    }

    /// <summary>
    /// Looks the token up by its hash. An expired token answers Expired while its row exists, and
    /// Unknown once a later sign-in by that player has deleted it.
    /// </summary>
    public TokenCheck Authenticate(string token)
    {
        var hash = BearerTokens.HashOf(token);
        if (hash is null) return new TokenCheck(TokenOutcome.Unknown, null);
        using var conn = db.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = """
            SELECT p.id, p.public_id, t.expires_at FROM tokens t JOIN players p ON p.id = t.player
            WHERE t.hash = @h;
            """;
        cmd.With("h", hash);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return new TokenCheck(TokenOutcome.Unknown, null);
        // The expiry instant itself already counts as expired, the same boundary the clean-up in
        // TrySignIn uses.
        if (r.Long(2) <= Now) return new TokenCheck(TokenOutcome.Expired, null);
        return new TokenCheck(TokenOutcome.Valid, new PlayerIdentity(r.Long(0), r.GetString(1)));
    }

    /// <summary>
    /// Takes the public id, not the database key, and returns null when no player has it.
    /// </summary>
    public PlayerInfo? Find(string playerId)
    {
        using var conn = db.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT public_id, display_name FROM players WHERE public_id = @p;";
        cmd.With("p", playerId);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new PlayerInfo(r.GetString(0), r.GetString(1)) : null;
    }

    /// <summary>Public ids are random, so they say nothing about how many players there are.</summary>
    private static string NewPublicId() => "p" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
}
