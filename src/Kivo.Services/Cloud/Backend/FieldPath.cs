namespace Kivo.Services.Cloud.Backend;

/// <summary>
/// Field paths as the document service writes them: the field names from the top down joined by
/// ".", where a name that is not a plain identifier (letters, digits and "_", not starting with a
/// digit) is quoted in backticks. A map key "a.b" is thus the field `a.b` and never the nested
/// field a.b; the index and the access rules both name fields this way.
/// </summary>
static class FieldPath
{
    /// <summary>The path of the field named <paramref name="name"/> inside the field at <paramref name="prefix"/> ("" for the document).</summary>
    public static string Append(string prefix, string name) => prefix.Length == 0 ? Quote(name) : prefix + "." + Quote(name);

    public static string Of(IReadOnlyList<string> names)
    {
        var path = "";
        foreach (var name in names) path = Append(path, name);
        return path;
    }

    /// <summary>The path of a dotted field path as the app writes it ("reactions.likes"); an invalid one fails.</summary>
    public static string OfDotted(string dotted) => Of(DocumentStore.FieldSegments(dotted));

    static string Quote(string name)
    {
        if (IsPlain(name)) return name;
        return "`" + name.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("`", "\\`", StringComparison.Ordinal) + "`";
    }

    static bool IsPlain(string name)
    {
        if (name.Length == 0 || char.IsAsciiDigit(name[0])) return false;
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    /// <summary>Orders paths name by name, as the service orders the fields of implied sort orders.</summary>
    public static int Compare(IReadOnlyList<string> a, IReadOnlyList<string> b)
    {
        for (var i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            var order = string.CompareOrdinal(a[i], b[i]);
            if (order != 0) return order;
        }
        return a.Count.CompareTo(b.Count);
    }

    /// <summary>Whether <paramref name="prefix"/> names the same field as <paramref name="path"/> or one that holds it.</summary>
    public static bool IsPrefixOf(IReadOnlyList<string> prefix, IReadOnlyList<string> path)
    {
        if (prefix.Count > path.Count) return false;
        for (var i = 0; i < prefix.Count; i++)
            if (!string.Equals(prefix[i], path[i], StringComparison.Ordinal)) return false;
        return true;
    }
}
