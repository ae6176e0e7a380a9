namespace Kivo.Services.Cloud.Backend;

/// <summary>
/// The sortable key of a scalar value in the field indexes: a rank for the kind (null, bool,
/// number, timestamp, string, bytes, reference), a number and a text; ordering by
/// (rank, num, txt) orders values as the cloud does.
/// </summary>
readonly record struct IndexKey(int Rank, object Num, string Txt)
{
    public static bool TryCreate(object? value, out IndexKey key)
    {
        key = value switch
        {
            null => new IndexKey(0, 0L, ""),
            bool b => new IndexKey(1, b ? 1L : 0L, ""),
            long l => new IndexKey(2, l, ""),
            double d => new IndexKey(2, double.IsNaN(d) ? double.MinValue : d, ""),
            CloudTimestamp t => new IndexKey(3, t.TotalMicroseconds, ""),
            string s => new IndexKey(4, 0L, s),
            byte[] bytes => new IndexKey(5, 0L, Convert.ToHexString(bytes)),
            ReferenceValue r => new IndexKey(6, 0L, r.Path),
            _ => default,
        };
        return value is not (List<object?> or Dictionary<string, object?>);
    }
}
