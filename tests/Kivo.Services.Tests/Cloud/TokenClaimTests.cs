/*
 * Signs tokens that differ from an accepted one in their exp claim and checks that both ways in
 * refuse them: signing in with a provider credential and authenticating a request. The test cases
 * are the keys of one dictionary, whose values build the JSON for the claim. Token adds the other
 * claims and signs with the cloud's own key, so the signature holds and the expiry is what gets
 * judged.
 */
using System.Text.Json.Nodes;
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

/// <summary>Signed tokens whose expiry claim is not a whole number of seconds are as invalid as any malformed token.</summary>
public sealed class TokenClaimTests
{
    /// <summary>
    /// The values are functions because a JsonNode can have only one parent: a node shared between
    /// tests could not be added to a second claims object.
    /// </summary>
    static readonly Dictionary<string, Func<JsonNode?>> Expiries = new()
    {
        ["text"] = () => JsonValue.Create("tomorrow"),
        ["digits as text"] = () => JsonValue.Create("4102444800"),
        ["an object"] = () => new JsonObject { ["seconds"] = 4_102_444_800L },
        ["a list"] = () => new JsonArray(4_102_444_800L),
        ["a fraction"] = () => JsonValue.Create(4_102_444_800.5),
        ["too large for seconds"] = () => JsonNode.Parse("1e30"),
        ["true"] = () => JsonValue.Create(true),
        ["null"] = () => null,
    };

    public static TheoryData<string> ExpiryCases => new(Expiries.Keys);

    static string Token(CloudBed bed, string issuer, string audience, JsonNode? expiry)
    {
        // A null expiry still writes the claim, as "exp": null; it does not leave it out.
        var claims = new JsonObject { ["iss"] = issuer, ["aud"] = audience, ["sub"] = "subject-1", ["exp"] = expiry };
        return SignedToken.Issue(bed.App.Backend.Settings.SigningKeyBytes, claims);
    }

    [Theory]
    [MemberData(nameof(ExpiryCases))]
    public void A_provider_token_with_such_an_expiry_is_an_invalid_credential(string expiry)
    {
        using var bed = new ManualCloudBed();
        var settings = bed.App.Backend.Settings;
        // Issuer and audience have to be those of the provider here, and the cloud's own in the
        // tests that call Authenticate.
        var token = Token(bed, settings.GoogleIssuer, settings.GoogleClientId, Expiries[expiry]());

        var error = bed.Fails(bed.App.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(token, null)));

        Assert.Equal((CloudErrorCode.InvalidCredential, "The token is malformed."), (error.ErrorCode, error.Message));
        Assert.Null(bed.App.Auth.CurrentUser);
    }

    [Theory]
    [MemberData(nameof(ExpiryCases))]
    public void A_sign_in_token_with_such_an_expiry_leaves_the_request_unauthenticated(string expiry)
    {
        using var bed = new ManualCloudBed();
        var settings = bed.App.Backend.Settings;
        var token = Token(bed, settings.TokenIssuer, settings.StorageBucket, Expiries[expiry]());

        var error = Assert.Throws<CloudException>(() => bed.App.Backend.Accounts.Authenticate(token));

        Assert.Equal((CloudErrorCode.Unauthenticated, "The token is malformed."), (error.ErrorCode, error.Message));
    }

    [Fact]
    public void The_same_token_with_a_whole_number_expiry_is_taken()
    {
        using var bed = new ManualCloudBed();
        var settings = bed.App.Backend.Settings;

        // Authenticate returns the "sub" claim. Several refused cases carry this same number as
        // text, in an object or in a list, so it is the form that fails them.
        Assert.Equal("subject-1", bed.App.Backend.Accounts.Authenticate(Token(bed, settings.TokenIssuer, settings.StorageBucket, JsonValue.Create(4_102_444_800L))));
    }
}
