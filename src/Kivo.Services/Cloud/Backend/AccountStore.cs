/*
 * Turns provider credentials into accounts and sessions stored in SQLite. Signing in with a
 * credential, or linking one, verifies it first, then in one transaction uses up its nonce, looks
 * up the identity, writes the changes and ends in Grant, which stores a session and signs an ID
 * token. Refresh later exchanges the refresh token for a new ID token, and Authenticate turns an
 * ID token into the uid of a request without a database query. Refusals are thrown as
 * CloudException with a code that callers can tell apart.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Kivo.Services.Cloud.Backend;

/// <summary>
/// Accounts, linked provider identities and sessions. Provider tokens are verified here
/// (signature, audience, expiry, and for Apple the SHA-256 of the raw nonce, which signs in once);
/// refresh tokens are kept only as hashes.
/// </summary>
sealed class AccountStore
{
    public const string GoogleProviderId = "google.com";
    public const string AppleProviderId = "apple.com";

    readonly CloudBackend backend;

    public AccountStore(CloudBackend backend)
    {
        this.backend = backend;
    }

    CloudSettings Settings => backend.Settings;

    /// <summary>
    /// Creates a new account on each call. No identity leads back to it, so the device needs the
    /// returned refresh token to reach it again until a provider is linked.
    /// </summary>
    public SessionGrant SignInAnonymously()
    {
        var now = backend.NowMilliseconds;
        return backend.InTransaction(transaction =>
        {
            var uid = SignedToken.RandomId(28);
            // Name, photo and email stay NULL, which lets Link fill them in later.
            using var insert = backend.Command("INSERT INTO users(uid, anonymous, created_at, last_sign_in_at) VALUES($uid, 1, $now, $now)", transaction);
            insert.Parameters.AddWithValue("$uid", uid);
            insert.Parameters.AddWithValue("$now", now);
            insert.ExecuteNonQuery();
            return Grant(uid, transaction);
        });
    }

    public SessionGrant SignInWithCredential(CloudCredential credential)
    {
        // Done before the transaction opens, so a bad token is refused without any database work.
        var identity = Verify(credential);
        var now = backend.NowMilliseconds;
        return backend.InTransaction(transaction =>
        {
            // Comes before any account is touched, so a replayed Apple token neither creates an
            // account nor opens a session.
            UseNonce(identity, transaction);
            // Provider and subject alone identify the account. Email plays no part, so Google and
            // Apple identities with the same address give two accounts unless they are linked.
            var uid = FindIdentity(identity.Provider, identity.Subject, transaction);
            if (uid is null)
            {
                uid = SignedToken.RandomId(28);
                using var insert = backend.Command("""
                    INSERT INTO users(uid, anonymous, display_name, photo_url, email, created_at, last_sign_in_at)
                    VALUES($uid, 0, $name, $photo, $email, $now, $now)
                    """, transaction);
                insert.Parameters.AddWithValue("$uid", uid);
                // A missing value has to be sent as DBNull, because Microsoft.Data.Sqlite refuses
                // a parameter whose value is a plain null.
                insert.Parameters.AddWithValue("$name", (object?)identity.Name ?? DBNull.Value);
                insert.Parameters.AddWithValue("$photo", (object?)identity.Picture ?? DBNull.Value);
                insert.Parameters.AddWithValue("$email", (object?)identity.Email ?? DBNull.Value);
                insert.Parameters.AddWithValue("$now", now);
                insert.ExecuteNonQuery();
                // Without this row the next sign-in would not find the account and would create
                // another.
                AddIdentity(identity, uid, transaction);
            }
            else
            {
                // Only the sign-in time moves. Name, photo and email keep their stored values even
                // if the token now carries others.
                using var update = backend.Command("UPDATE users SET last_sign_in_at = $now WHERE uid = $uid", transaction);
                update.Parameters.AddWithValue("$uid", uid);
                update.Parameters.AddWithValue("$now", now);
                update.ExecuteNonQuery();
            }
            return Grant(uid, transaction);
        });
    }

    /// <summary>Links a provider identity to the account the ID token names.</summary>
    public SessionGrant Link(string idToken, CloudCredential credential)
    {
        // The account to change is taken from the verified ID token and not from an argument, so a
        // caller can link only to the account whose token it holds.
        var uid = VerifyIdToken(idToken);
        var identity = Verify(credential);
        return backend.InTransaction(transaction =>
        {
            UseNonce(identity, transaction);
            // No owner means the identity is added below; the same owner means the link exists and
            // only the profile and session are renewed; another owner is refused.
            var owner = FindIdentity(identity.Provider, identity.Subject, transaction);
            if (owner is not null && owner != uid)
                throw new CloudException(CloudErrorCode.CredentialAlreadyInUse, "This credential is already associated with a different user account.");
            var account = Load(uid, transaction) ?? throw new CloudException(CloudErrorCode.NotFound, "The user account no longer exists.");
            // An account holds one identity per provider. With one Google subject linked, a second
            // is refused, while linking the first again passes because its owner is not null.
            if (owner is null && account.Providers.Contains(identity.Provider))
                throw new CloudException(CloudErrorCode.ProviderAlreadyLinked, $"The account is already linked to {identity.Provider}.");
            if (owner is null) AddIdentity(identity, uid, transaction);
            // COALESCE fills only columns that are NULL: a stored name "Ann" survives a token that
            // says "Anna". The account stops being anonymous in either case, and its last sign-in
            // time is left alone.
            using var update = backend.Command("""
                UPDATE users SET anonymous = 0, display_name = COALESCE(display_name, $name), photo_url = COALESCE(photo_url, $photo),
                    email = COALESCE(email, $email) WHERE uid = $uid
                """, transaction);
            update.Parameters.AddWithValue("$uid", uid);
            update.Parameters.AddWithValue("$name", (object?)identity.Name ?? DBNull.Value);
            update.Parameters.AddWithValue("$photo", (object?)identity.Picture ?? DBNull.Value);
            update.Parameters.AddWithValue("$email", (object?)identity.Email ?? DBNull.Value);
            update.ExecuteNonQuery();
            // Runs after the update, so the returned account and ID token already show the new
            // provider and the cleared anonymous flag.
            return Grant(uid, transaction);
        });
    }

    /// <summary>The account of a kept session and a fresh ID token; unauthenticated when the session was ended.</summary>
    public (AccountRecord Account, string IdToken) Refresh(string refreshToken) => backend.InTransaction(transaction =>
    {
        // The table holds hashes, so the presented token is hashed before the lookup. The session
        // row is left unchanged, and the same refresh token can be used again.
        using var find = backend.Command("SELECT uid FROM sessions WHERE token_hash = $hash", transaction);
        find.Parameters.AddWithValue("$hash", SignedToken.Sha256Hex(refreshToken));
        var uid = find.ExecuteScalar() as string ?? throw new CloudException(CloudErrorCode.Unauthenticated, "The session has ended; sign in again.");
        var account = Load(uid, transaction) ?? throw new CloudException(CloudErrorCode.Unauthenticated, "The user account no longer exists.");
        // Built from the row just loaded, so the token reflects the account's current anonymous
        // flag.
        return (account, IssueIdToken(account));
    });

    /// <summary>
    /// An unknown token deletes no row and raises no error, so the call can be repeated. ID tokens
    /// issued earlier keep verifying until they expire, because their check does not consult
    /// sessions.
    /// </summary>
    public void EndSession(string refreshToken) => backend.Locked(_ =>
    {
        using var delete = backend.Command("DELETE FROM sessions WHERE token_hash = $hash");
        delete.Parameters.AddWithValue("$hash", SignedToken.Sha256Hex(refreshToken));
        delete.ExecuteNonQuery();
    });

    /// <summary>The uid of a valid ID token; a missing token means an anonymous request (null).</summary>
    public string? Authenticate(string? idToken) => idToken is null ? null : VerifyIdToken(idToken);

    string VerifyIdToken(string idToken)
    {
        try
        {
            // Issuer and audience must be the same settings that IssueIdToken writes; changing one
            // side alone would get every new token refused.
            var claims = SignedToken.Verify(Settings.SigningKeyBytes, idToken, Settings.TokenIssuer, Settings.StorageBucket, backend.Now);
            return SignedToken.Text(claims, "sub") ?? throw new CloudException(CloudErrorCode.Unauthenticated, "The ID token names no user.");
        }
        catch (CloudException ex) when (ex.ErrorCode == CloudErrorCode.InvalidCredential)
        {
            // Verify reports InvalidCredential, which elsewhere means a bad provider credential.
            // Here it means the caller is not signed in, so the code is replaced and the message
            // kept.
            throw new CloudException(CloudErrorCode.Unauthenticated, ex.Message);
        }
    }

    /// <summary>
    /// Lets Apple's quick login tell whether an account has signed in or been linked before,
    /// without opening a session.
    /// </summary>
    public bool HasIdentity(string provider, string subject) => backend.Locked(_ =>
    {
        using var find = backend.Command("SELECT 1 FROM identities WHERE provider = $provider AND subject = $subject");
        find.Parameters.AddWithValue("$provider", provider);
        find.Parameters.AddWithValue("$subject", subject);
        return find.ExecuteScalar() is not null;
    });

    public AccountRecord? Find(string uid) => backend.Locked(_ => Load(uid, null));

    /// <summary>A verified provider identity; the nonce and expiry of a token that may be used once.</summary>
    sealed record Identity(string Provider, string Subject, string? Email, string? Name, string? Picture, string? Nonce = null, long Expiry = 0);

    /// <summary>
    /// Checks a token by its provider's rules and changes nothing in the database; the nonce is
    /// only marked as used later, by UseNonce inside the transaction.
    /// </summary>
    Identity Verify(CloudCredential credential)
    {
        var now = backend.Now;
        switch (credential.Provider)
        {
            case GoogleProviderId:
            {
                // Provider tokens and the back end's own are checked with one signing key, so
                // issuer and audience are what tell the kinds apart.
                var claims = SignedToken.Verify(Settings.SigningKeyBytes, credential.IdToken, Settings.GoogleIssuer, Settings.GoogleClientId, now);
                return ToIdentity(GoogleProviderId, claims);
            }
            case AppleProviderId:
            {
                var claims = SignedToken.Verify(Settings.SigningKeyBytes, credential.IdToken, Settings.AppleIssuer, Settings.AppleServiceId, now);
                // The token carries the hash and the credential the raw nonce, which shows that
                // both come from the same request. The claim must be lowercase hex: a raw nonce of
                // "abc" needs one that starts with "ba7816bf".
                if (string.IsNullOrEmpty(credential.RawNonce) || SignedToken.Text(claims, "nonce") != SignedToken.Sha256Hex(credential.RawNonce))
                    throw new CloudException(CloudErrorCode.InvalidCredential, "The nonce does not match the identity token.");
                // The expiry cannot be null here, since Verify has already refused tokens without
                // one. Setting the nonce is what makes the token single-use; Google identities
                // leave it null and UseNonce skips them.
                return ToIdentity(AppleProviderId, claims) with { Nonce = SignedToken.Text(claims, "nonce"), Expiry = SignedToken.Expiry(claims)!.Value };
            }
            default:
                throw new CloudException(CloudErrorCode.InvalidCredential, $"Unknown sign-in provider '{credential.Provider}'.");
        }
    }

    /// <summary>
    /// Only the subject is required, because it is half of the identity's key; the other claims may
    /// be null.
    /// </summary>
    static Identity ToIdentity(string provider, JsonObject claims) => new(provider,
        SignedToken.Text(claims, "sub") ?? throw new CloudException(CloudErrorCode.InvalidCredential, "The token names no subject."),
        SignedToken.Text(claims, "email"), SignedToken.Text(claims, "name"), SignedToken.Text(claims, "picture"));

    /// <summary>
    /// Marks the identity's nonce as used, in the sign-in's own transaction, so a sign-in that
    /// fails leaves it unused. A nonce seen before means the token is replayed and is refused;
    /// nonces are forgotten once their token has expired, when it is refused anyway.
    /// </summary>
    void UseNonce(Identity identity, SqliteTransaction transaction)
    {
        if (identity.Nonce is not { } nonce) return;
        using var forget = backend.Command("DELETE FROM used_nonces WHERE expires_at <= $now", transaction);
        // In seconds, like the exp claim kept in expires_at, although the account times are
        // milliseconds. A millisecond value would exceed every stored expiry and wipe nonces that
        // are still needed.
        forget.Parameters.AddWithValue("$now", backend.Now.ToUnixTimeSeconds());
        forget.ExecuteNonQuery();
        // The insert doubles as the check: it affects one row for a new nonce and none for a
        // stored one. This relies on a uniqueness constraint in the table, and avoids a gap
        // between looking and writing.
        using var use = backend.Command("INSERT INTO used_nonces(provider, nonce, expires_at) VALUES($provider, $nonce, $expiry) ON CONFLICT DO NOTHING", transaction);
        use.Parameters.AddWithValue("$provider", identity.Provider);
        use.Parameters.AddWithValue("$nonce", nonce);
        use.Parameters.AddWithValue("$expiry", identity.Expiry);
        if (use.ExecuteNonQuery() == 0)
            throw new CloudException(CloudErrorCode.InvalidCredential, "This identity token has been used already; sign in again.");
    }

    string? FindIdentity(string provider, string subject, SqliteTransaction transaction)
    {
        using var find = backend.Command("SELECT uid FROM identities WHERE provider = $provider AND subject = $subject", transaction);
        find.Parameters.AddWithValue("$provider", provider);
        find.Parameters.AddWithValue("$subject", subject);
        return find.ExecuteScalar() as string;
    }

    void AddIdentity(Identity identity, string uid, SqliteTransaction transaction)
    {
        // Has no conflict clause, so callers add an identity only after FindIdentity has returned
        // null in the same transaction.
        using var insert = backend.Command("INSERT INTO identities(provider, subject, uid) VALUES($provider, $subject, $uid)", transaction);
        insert.Parameters.AddWithValue("$provider", identity.Provider);
        insert.Parameters.AddWithValue("$subject", identity.Subject);
        insert.Parameters.AddWithValue("$uid", uid);
        insert.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns null when the user does not exist, which each caller handles in its own way. Find
    /// passes no transaction; the other callers pass theirs, so that their uncommitted changes are
    /// seen.
    /// </summary>
    AccountRecord? Load(string uid, SqliteTransaction? transaction)
    {
        using var select = backend.Command("SELECT anonymous, display_name, photo_url, email, created_at, last_sign_in_at FROM users WHERE uid = $uid", transaction);
        select.Parameters.AddWithValue("$uid", uid);
        using var reader = select.ExecuteReader();
        if (!reader.Read()) return null;
        var anonymous = reader.GetInt64(0) != 0;
        string? Text(int i) => reader.IsDBNull(i) ? null : reader.GetString(i);
        // All columns are copied out before the reader is closed, since they cannot be read
        // afterwards.
        var (name, photo, email, created, last) = (Text(1), Text(2), Text(3), reader.GetInt64(4), reader.GetInt64(5));
        reader.Close();
        // Sorted so that the list has a stable order; an anonymous account that was never linked
        // gets an empty one.
        using var providers = backend.Command("SELECT provider FROM identities WHERE uid = $uid ORDER BY provider", transaction);
        providers.Parameters.AddWithValue("$uid", uid);
        var list = new List<string>();
        using (var rows = providers.ExecuteReader())
            while (rows.Read()) list.Add(rows.GetString(0));
        return new AccountRecord(uid, anonymous, name, photo, email, created, last, list);
    }

    /// <summary>
    /// Last step of each sign-in and link. The user row must already be written in this
    /// transaction, because the account is loaded back and taken to exist.
    /// </summary>
    SessionGrant Grant(string uid, SqliteTransaction transaction)
    {
        var refresh = SignedToken.RandomId(48);
        using var insert = backend.Command("INSERT INTO sessions(token_hash, uid, created_at) VALUES($hash, $uid, $now)", transaction);
        // The plain refresh token leaves only in the returned grant and cannot be read back from
        // the table, so a device that loses it has to sign in again.
        insert.Parameters.AddWithValue("$hash", SignedToken.Sha256Hex(refresh));
        insert.Parameters.AddWithValue("$uid", uid);
        insert.Parameters.AddWithValue("$now", backend.NowMilliseconds);
        insert.ExecuteNonQuery();
        var account = Load(uid, transaction)!;
        return new SessionGrant(account, refresh, IssueIdToken(account));
    }

    string IssueIdToken(AccountRecord account)
    {
        var now = backend.Now.ToUnixTimeSeconds();
        // With a lifetime of 3600, a token issued at 1000 carries exp 4600. The random "jti" makes
        // two tokens differ even when they are issued to one account within the same second.
        return SignedToken.Issue(Settings.SigningKeyBytes, new JsonObject
        {
            ["iss"] = Settings.TokenIssuer,
            ["aud"] = Settings.StorageBucket,
            ["sub"] = account.Uid,
            ["iat"] = now,
            ["exp"] = now + Settings.IdTokenLifetimeSeconds,
            ["anonymous"] = account.Anonymous,
            ["jti"] = SignedToken.RandomId(12),
        });
    }
}
