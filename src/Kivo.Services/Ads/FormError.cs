using System.Globalization;

namespace Kivo.Services.Ads;

/// <summary>An error of the consent check or of one of its forms.</summary>
public sealed class FormError
{
    public const int InternalCode = 1;
    public const int NetworkCode = 2;
    public const int InvalidOperationCode = 3;

    public FormError(int errorCode, string message)
    {
        ErrorCode = errorCode;
        Message = message;
    }

    public int ErrorCode { get; }

    public string Message { get; }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Code: {ErrorCode}, Message: {Message}");
}
