/*
 * Builds and checks three-part signed tokens, and supplies the hash and the random ids used
 * alongside them. Issue signs the encoded header and claims with a symmetric key, so a verifier
 * needs the same key. Verify recomputes the signature over the received text and returns the
 * claims only once every check has passed, reporting a rejected token as InvalidCredential.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kivo.Services.Cloud;

/// <summary>Compact signed tokens (header.claims.signature, HMAC-SHA256), as the sign-in providers and the back end exchange them.</summary>
static class SignedToken
{
    static readonly string Header = Base64Url(Encoding.UTF8.GetBytes("{\"alg\":\"HS256\",\"typ\":\"JWT\"}"));

    public static string Issue(byte[] key, JsonObject claims)
    {
        var body = Header + "." + Base64Url(Encoding.UTF8.GetBytes(claims.ToJsonString()));
        return body + "." + Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>The claims of a token whose signature, issuer, audience and expiry hold; otherwise an invalid-credential error.</summary>
    public static JsonObject Verify(byte[] key, string? token, string issuer, string audience, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(token)) throw Invalid("The token is empty.");
        var parts = token.Split('.');
        if (parts.Length != 3) throw Invalid("The token is malformed.");
        // Computed over the text exactly as received, because serialising the claims again could
        // yield other bytes and break the match. The header is never interpreted, so the algorithm
        // it names has no influence.
        var expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        byte[] signature;
        JsonObject claims;
        try
        {
            signature = FromBase64Url(parts[2]);
            // Parse gives null for a JSON null, and AsObject throws InvalidOperationException for
            // an array or a plain value; both end as InvalidCredential.
            claims = JsonNode.Parse(FromBase64Url(parts[1]))?.AsObject() ?? throw Invalid("The token has no claims.");
        }
        catch (Exception ex) when (ex is FormatException or JsonException or InvalidOperationException)
        {
            throw Invalid("The token is malformed.");
        }
        // Takes the same time wherever the bytes differ, and is false for unequal lengths. The
        // claims are already parsed, but none is read before this check holds.
        if (!CryptographicOperations.FixedTimeEquals(signature, expected)) throw Invalid("The token's signature does not match.");
        // A missing or non-string claim reads as null and fails like a wrong one.
        if (Text(claims, "iss") != issuer) throw Invalid("The token was issued by another party.");
        if (Text(claims, "aud") != audience) throw Invalid("The token is meant for another audience.");
        if (Expiry(claims) is not { } expiry) throw Invalid("The token is malformed.");
        // The expiry second itself no longer counts: with exp 1000 the token passes at 999 and
        // fails at 1000.
        if (expiry <= now.ToUnixTimeSeconds()) throw Invalid("The token has expired.");
        return claims;
    }

    /// <summary>The expiry claim in seconds since the epoch; null when it is missing or not a whole number.</summary>
    public static long? Expiry(JsonObject claims) =>
        claims["exp"] is JsonValue value && value.TryGetValue<long>(out var seconds) ? seconds : null;

    public static string? Text(JsonObject claims, string name) =>
        claims[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    static CloudException Invalid(string message) => new(CloudErrorCode.InvalidCredential, message);

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] FromBase64Url(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding that Base64Url strips: a 32-byte signature has 43 characters,
        // remainder 3, and gets one "=". A remainder of 1 is never valid and makes the conversion
        // throw FormatException, which Verify catches.
        padded += (padded.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
        return Convert.FromBase64String(padded);
    }

    public static string Sha256Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>A random id of letters and digits, from a cryptographic source.</summary>
    public static string RandomId(int length)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        var chars = new char[length];
        // GetInt32 draws evenly from the 62 characters, whereas a random byte modulo 62 would
        // favour some.
        for (var i = 0; i < length; i++) chars[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        return new string(chars);
    }
}
