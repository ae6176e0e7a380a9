using System.Globalization;
using System.Text;

namespace Kivo.Services.Cloud.Backend;

/// <summary>
/// The sortable key of a value in the field indexes: a rank for the kind (null, boolean, number,
/// timestamp, string, bytes, reference, geo point, array, map), a number and a text. Ordering by
/// (rank, num, txt) orders values as the document service does; SQLite compares the texts by
/// their UTF-8 bytes, which is the service's order of strings.
/// </summary>
readonly record struct IndexKey(int Rank, object Num, string Txt)
{
    /// <summary>Values larger than this are stored but left out of the indexes, as the service does.</summary>
    public const int MaxIndexedBytes = 1500;

    const int ArrayRank = 8;
    const int MapRank = 9;

    // Arrays and maps are keyed by one text whose byte order is the order of their content:
    // each element (a map: each key, then its value) follows Next and the whole ends with End,
    // so a shorter array sorts before a longer one it begins. Strings inside end with Terminator,
    // below every character they may hold once the three lowest are escaped.
    const char Terminator = '\u0001';
    const char Escape = '\u0002';
    const char End = ')';
    const char Next = '+';

    public static IndexKey Of(object? value) => value switch
    {
        null => new IndexKey(0, 0L, ""),
        bool b => new IndexKey(1, b ? 1L : 0L, ""),
        long l => new IndexKey(2, l, ""),
        // SQLite stores no NaN, and NaN sorts before every number: it takes the lowest number, and
        // minus infinity itself is told from it by its text.
        double d when double.IsNaN(d) => new IndexKey(2, double.NegativeInfinity, ""),
        double d when double.IsNegativeInfinity(d) => new IndexKey(2, double.NegativeInfinity, "-"),
        double d => new IndexKey(2, d, ""),
        CloudTimestamp t => new IndexKey(3, t.TotalMicroseconds, (t.Nanoseconds % 1000).ToString("000", CultureInfo.InvariantCulture)),
        string s => new IndexKey(4, 0L, s),
        byte[] bytes => new IndexKey(5, 0L, Convert.ToHexString(bytes)),
        ReferenceValue r => new IndexKey(6, 0L, r.Path),
        List<object?> list => new IndexKey(ArrayRank, 0L, Content(list)),
        Dictionary<string, object?> map => new IndexKey(MapRank, 0L, Content(map)),
        _ => throw new InvalidOperationException("Unnormalised value of type " + value.GetType()),
    };

    /// <summary>Whether the value is small enough to be indexed: at most 1,500 bytes of content.</summary>
    public static bool Fits(object? value)
    {
        var budget = (long)MaxIndexedBytes;
        return Spend(value, ref budget);
    }

    /// <summary>Takes the value's size from the budget; false as soon as it is spent.</summary>
    static bool Spend(object? value, ref long budget)
    {
        switch (value)
        {
            case string s:
                // A string has at least as many bytes as characters; only a short one is counted.
                budget -= s.Length > budget ? budget + 1 : Encoding.UTF8.GetByteCount(s);
                break;
            case byte[] bytes:
                budget -= bytes.Length;
                break;
            case ReferenceValue r:
                return Spend(r.Path, ref budget);
            case List<object?> list:
                foreach (var item in list)
                    if (!Spend(item, ref budget)) return false;
                break;
            case Dictionary<string, object?> map:
                foreach (var (key, item) in map)
                {
                    if (!Spend(key, ref budget)) return false;
                    budget--;
                    if (!Spend(item, ref budget)) return false;
                }
                break;
            default:
                budget -= 8;
                break;
        }
        return budget >= 0;
    }

    static string Content(object value)
    {
        var text = new StringBuilder();
        AppendContent(text, value);
        return text.ToString();
    }

    static void AppendContent(StringBuilder text, object value)
    {
        if (value is List<object?> list)
        {
            foreach (var item in list)
            {
                text.Append(Next);
                AppendValue(text, item);
            }
        }
        else
        {
            var map = (Dictionary<string, object?>)value;
            var keys = map.Keys.ToArray();
            Array.Sort(keys, CompareUtf8);
            foreach (var key in keys)
            {
                text.Append(Next);
                AppendString(text, key);
                AppendValue(text, map[key]);
            }
        }
        text.Append(End);
    }

    /// <summary>A value inside an array or map: its rank as a digit, then its content.</summary>
    static void AppendValue(StringBuilder text, object? value)
    {
        text.Append((char)('0' + RankOf(value)));
        switch (value)
        {
            case null:
                break;
            case bool b:
                text.Append(b ? '1' : '0');
                break;
            case long l:
                // Inside arrays and maps numbers compare as doubles; integers beyond 2^53 may tie.
                AppendNumber(text, l);
                break;
            case double d:
                AppendNumber(text, d);
                break;
            case CloudTimestamp t:
                text.Append(CultureInfo.InvariantCulture, $"{(ulong)(t.Seconds ^ long.MinValue):X16}{t.Nanoseconds:X8}");
                break;
            case string s:
                AppendString(text, s);
                break;
            case byte[] bytes:
                text.Append(Convert.ToHexString(bytes)).Append(Terminator);
                break;
            case ReferenceValue r:
                AppendString(text, r.Path);
                break;
            default:
                AppendContent(text, value);
                break;
        }
    }

    static int RankOf(object? value) => value switch
    {
        List<object?> => ArrayRank,
        Dictionary<string, object?> => MapRank,
        _ => Of(value).Rank,
    };

    static void AppendNumber(StringBuilder text, double d)
    {
        if (double.IsNaN(d))
        {
            text.Append('0', 16);
            return;
        }
        if (d == 0) d = 0; // minus zero equals zero
        var bits = (ulong)BitConverter.DoubleToInt64Bits(d);
        text.Append(CultureInfo.InvariantCulture, $"{((bits & 0x8000_0000_0000_0000UL) != 0 ? ~bits : bits | 0x8000_0000_0000_0000UL):X16}");
    }

    static void AppendString(StringBuilder text, string s)
    {
        foreach (var c in s)
        {
            if (c <= Escape) text.Append(Escape).Append((char)(c + 3));
            else text.Append(c);
        }
        text.Append(Terminator);
    }

    /// <summary>Orders strings by their UTF-8 bytes, that is by code point.</summary>
    static int CompareUtf8(string? a, string? b)
    {
        var left = a!.EnumerateRunes();
        var right = b!.EnumerateRunes();
        while (true)
        {
            var hasLeft = left.MoveNext();
            var hasRight = right.MoveNext();
            if (!hasLeft || !hasRight) return hasLeft.CompareTo(hasRight);
            var order = left.Current.Value.CompareTo(right.Current.Value);
            if (order != 0) return order;
        }
    }
}
