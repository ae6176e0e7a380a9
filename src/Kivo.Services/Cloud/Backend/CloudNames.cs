using System.Globalization;
using System.Text;

namespace Kivo.Services.Cloud.Backend;

/// <summary>
/// The names the services accept. Document and collection ids and field names: valid UTF-8 of at
/// most 1,500 bytes, not of the reserved form "__x__" (two underscores at each end), ids not "."
/// or "..", field names not empty. Object names: valid UTF-8 of at most 1,024 bytes without control
/// characters. Each check answers why a name is refused, or null for a good one.
/// </summary>
static class CloudNames
{
    public const int MaxIdBytes = 1_500;
    public const int MaxObjectNameBytes = 1_024;

    static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The UTF-8 size of the text; -1 when it holds half of a surrogate pair, which has no UTF-8.</summary>
    public static int Utf8Bytes(string text)
    {
        try
        {
            return Strict.GetByteCount(text);
        }
        catch (EncoderFallbackException)
        {
            return -1;
        }
    }

    /// <summary>Names that start and end with two underscores belong to the service itself.</summary>
    public static bool IsReserved(string name) =>
        name.Length >= 4 && name.StartsWith("__", StringComparison.Ordinal) && name.EndsWith("__", StringComparison.Ordinal);

    public static string? IdProblem(string id)
    {
        if (id.Length == 0) return "an id must not be empty";
        if (id is "." or "..") return "an id must not be '.' or '..'";
        return NameProblem(id, "an id");
    }

    public static string? FieldNameProblem(string name) => name.Length == 0 ? "a field name must not be empty" : NameProblem(name, "a field name");

    static string? NameProblem(string name, string what)
    {
        if (IsReserved(name)) return what + " must not start and end with '__' (such names are reserved)";
        // Each UTF-16 unit is at least one byte, so a longer text need not be counted.
        var bytes = name.Length > MaxIdBytes ? MaxIdBytes + 1 : Utf8Bytes(name);
        if (bytes < 0) return what + " must be valid UTF-8 (it holds half of a surrogate pair)";
        if (bytes > MaxIdBytes) return string.Create(CultureInfo.InvariantCulture, $"{what} must not be longer than {MaxIdBytes} bytes");
        return null;
    }

    public static string? ObjectNameProblem(string name)
    {
        foreach (var c in name)
            if (char.IsControl(c)) return "an object name must not hold control characters such as a line feed";
        var bytes = name.Length > MaxObjectNameBytes ? MaxObjectNameBytes + 1 : Utf8Bytes(name);
        if (bytes < 0) return "an object name must be valid UTF-8 (it holds half of a surrogate pair)";
        if (bytes > MaxObjectNameBytes) return string.Create(CultureInfo.InvariantCulture, $"an object name must not be longer than {MaxObjectNameBytes} bytes");
        return null;
    }

    /// <summary>The start of a long name, for messages.</summary>
    public static string Shown(string name) => name.Length <= 64 ? name : name[..60] + "…";
}
