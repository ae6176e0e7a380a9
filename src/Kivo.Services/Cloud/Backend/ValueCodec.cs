using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kivo.Services.Cloud.Backend;

/// <summary>
/// Stored form of document data: JSON where integers are plain numbers and the other kinds are
/// one-member objects ("$d" double, "$t" timestamp, "$b" bytes, "$r" reference). Map keys that
/// start with "$" get one more "$" so they cannot be mistaken for a kind.
/// </summary>
static class ValueCodec
{
    public static string Encode(Dictionary<string, object?> map)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
            WriteMap(writer, map);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static Dictionary<string, object?> Decode(string json)
    {
        using var document = JsonDocument.Parse(json);
        return ReadMap(document.RootElement);
    }

    static void WriteMap(Utf8JsonWriter writer, Dictionary<string, object?> map)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in map)
        {
            writer.WritePropertyName(key.StartsWith('$') ? "$" + key : key);
            WriteValue(writer, value);
        }
        writer.WriteEndObject();
    }

    static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case long l: writer.WriteNumberValue(l); break;
            case double d:
                writer.WriteStartObject();
                if (double.IsFinite(d)) writer.WriteNumber("$d", d);
                else writer.WriteString("$d", d.ToString(CultureInfo.InvariantCulture));
                writer.WriteEndObject();
                break;
            case string s: writer.WriteStringValue(s); break;
            case CloudTimestamp t:
                writer.WriteStartObject();
                writer.WriteStartArray("$t");
                writer.WriteNumberValue(t.Seconds);
                writer.WriteNumberValue(t.Nanoseconds);
                writer.WriteEndArray();
                writer.WriteEndObject();
                break;
            case byte[] bytes:
                writer.WriteStartObject();
                writer.WriteBase64String("$b", bytes);
                writer.WriteEndObject();
                break;
            case ReferenceValue r:
                writer.WriteStartObject();
                writer.WriteString("$r", r.Path);
                writer.WriteEndObject();
                break;
            case List<object?> list:
                writer.WriteStartArray();
                foreach (var item in list) WriteValue(writer, item);
                writer.WriteEndArray();
                break;
            case Dictionary<string, object?> map: WriteMap(writer, map); break;
            default: throw new InvalidOperationException("Unnormalised value of type " + value.GetType());
        }
    }

    static object? ReadValue(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Null: return null;
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number: return element.GetInt64();
            case JsonValueKind.String: return element.GetString();
            case JsonValueKind.Array:
                var list = new List<object?>(element.GetArrayLength());
                foreach (var item in element.EnumerateArray()) list.Add(ReadValue(item));
                return list;
            case JsonValueKind.Object:
                if (TryReadKind(element, out var kind)) return kind;
                return ReadMap(element);
            default: throw new InvalidOperationException("Unexpected stored value " + element.ValueKind);
        }
    }

    static bool TryReadKind(JsonElement element, out object? value)
    {
        value = null;
        using var members = element.EnumerateObject();
        if (!members.MoveNext()) return false;
        var first = members.Current;
        if (members.MoveNext() || first.Name.Length != 2 || first.Name[0] != '$') return false;
        switch (first.Name[1])
        {
            case 'd':
                value = first.Value.ValueKind == JsonValueKind.String
                    ? double.Parse(first.Value.GetString()!, CultureInfo.InvariantCulture)
                    : first.Value.GetDouble();
                return true;
            case 't':
                value = new CloudTimestamp(first.Value[0].GetInt64(), first.Value[1].GetInt32());
                return true;
            case 'b':
                value = first.Value.GetBytesFromBase64();
                return true;
            case 'r':
                value = new ReferenceValue(first.Value.GetString()!);
                return true;
            default: return false;
        }
    }

    static Dictionary<string, object?> ReadMap(JsonElement element)
    {
        var map = new Dictionary<string, object?>();
        foreach (var member in element.EnumerateObject())
        {
            var key = member.Name.StartsWith("$$", StringComparison.Ordinal) ? member.Name[1..] : member.Name;
            map[key] = ReadValue(member.Value);
        }
        return map;
    }

    /// <summary>A deep copy, so that callers never share mutable maps or lists with the store.</summary>
    public static object? Clone(object? value) => value switch
    {
        List<object?> list => list.Select(Clone).ToList(),
        Dictionary<string, object?> map => CloneMap(map),
        byte[] bytes => bytes.ToArray(),
        _ => value,
    };

    public static Dictionary<string, object?> CloneMap(Dictionary<string, object?> map)
    {
        var copy = new Dictionary<string, object?>(map.Count);
        foreach (var (key, value) in map) copy[key] = Clone(value);
        return copy;
    }

    /// <summary>Equality of stored values, numbers compared by value across integers and doubles.</summary>
    public static bool ValueEquals(object? a, object? b)
    {
        switch (a, b)
        {
            case (null, null): return true;
            case (null, _) or (_, null): return false;
            case (long x, double y): return x == y;
            case (double x, long y): return x == y;
            case (byte[] x, byte[] y): return x.AsSpan().SequenceEqual(y);
            case (List<object?> x, List<object?> y): return x.Count == y.Count && x.Zip(y).All(p => ValueEquals(p.First, p.Second));
            case (Dictionary<string, object?> x, Dictionary<string, object?> y):
                return x.Count == y.Count && x.All(p => y.TryGetValue(p.Key, out var other) && ValueEquals(p.Value, other));
            default: return a.Equals(b);
        }
    }
}
