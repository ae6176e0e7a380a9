namespace Kivo.App.cloud.auth;

/// <summary>The string table of the account's texts: a guest's offer to keep its cats and its sign-out warning.</summary>
public static class AccountTexts
{
    public const string Table = "Account";
}
