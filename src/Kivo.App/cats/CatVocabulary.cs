namespace Kivo.App.cats;

/// <summary>
/// The words a cat's fields are stored in: each enumerator by its exact name. Names that no longer
/// match an enumerator are dropped when read, so older or newer documents still load.
/// </summary>
static class CatVocabulary
{
    public static List<string> ToStringList<T>(IEnumerable<T>? values) where T : struct, Enum =>
        values?.Select(v => v.ToString()).ToList() ?? new List<string>();

    /// <summary>The enumerator named exactly by the text (case counts), else the fallback.</summary>
    public static T ParseEnum<T>(string? value, T fallback) where T : struct, Enum =>
        TryParseName<T>(value, out var parsed) ? parsed : fallback;

    /// <summary>The names that match, in order and with duplicates; the others are dropped.</summary>
    public static List<T> ParseEnumList<T>(IEnumerable<string>? values) where T : struct, Enum
    {
        var result = new List<T>();
        if (values is null) return result;
        foreach (var value in values)
            if (TryParseName<T>(value, out var parsed)) result.Add(parsed);
        return result;
    }

    static bool TryParseName<T>(string? value, out T parsed) where T : struct, Enum
    {
        parsed = default;
        if (string.IsNullOrEmpty(value) || !Enum.GetNames<T>().Contains(value, StringComparer.Ordinal)) return false;
        parsed = Enum.Parse<T>(value);
        return true;
    }
}
