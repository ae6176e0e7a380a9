/*
 * Converts field maps to JSON text and back, and copies and compares the same kinds of value.
 * Encode recurses through WriteMap and WriteValue, Decode through ReadValue, which hands one
 * reader down by reference and relies on each call stopping at the last token of its value. The
 * two directions mirror each other, so a new kind needs a case in both, and in Clone and
 * ValueEquals too if it is mutable or its Equals does not compare content.
 */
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
        // The writer must be disposed before the buffer is read, since disposing flushes what it
        // still holds; without that the text could be cut short.
        using (var writer = new Utf8JsonWriter(buffer))
            WriteMap(writer, map);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static Dictionary<string, object?> Decode(string json) => Decode(Encoding.UTF8.GetBytes(json));

    /// <summary>Decodes the stored UTF-8 text as SQLite hands it over, in one forward pass.</summary>
    public static Dictionary<string, object?> Decode(byte[] utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        // A new reader stands before the first token, while ReadValue expects to be on one. Empty
        // input makes this call throw a JsonException.
        reader.Read();
        // A list, a number or null at the top level is rejected here. StoredDocument.Decode
        // catches this exception and treats the document as damaged.
        return ReadValue(ref reader) as Dictionary<string, object?> ?? throw new InvalidOperationException("Stored document data is not a map.");
    }

    static void WriteMap(Utf8JsonWriter writer, Dictionary<string, object?> map)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in map)
        {
            // A map key "$d" is written as "$$d" and "$$x" as "$$$x"; ReadValue takes one "$" off
            // again.
            writer.WritePropertyName(key.StartsWith('$') ? "$" + key : key);
            WriteValue(writer, value);
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Accepts exactly the types listed. An int or a float, for instance, is not converted but ends
    /// in the default case and throws, so numbers must arrive as long or double.
    /// </summary>
    static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case long l: writer.WriteNumberValue(l); break;
            // The wrapper keeps a double a double: 2.0 is written as the number 2, which would
            // read back as a long if it stood alone.
            case double d:
                writer.WriteStartObject();
                // JSON has no number for NaN or the infinities and the writer refuses them, so
                // they are stored as invariant text, which ReadValue parses.
                if (double.IsFinite(d)) writer.WriteNumber("$d", d);
                else writer.WriteString("$d", d.ToString(CultureInfo.InvariantCulture));
                writer.WriteEndObject();
                break;
            case string s: writer.WriteStringValue(s); break;
            case CloudTimestamp t:
                writer.WriteStartObject();
                // Five seconds and seven nanoseconds become {"$t":[5,7]}; ReadValue depends on
                // this order.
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

    /// <summary>
    /// On entry the reader stands on the first token of a value, on return on its last one, such as
    /// the closing bracket. The loops for lists and maps rely on this, as their next Read must land
    /// on what follows the value.
    /// </summary>
    static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null: return null;
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            // Bare numbers are integers only, so a bare 1.5 throws a FormatException.
            case JsonTokenType.Number: return reader.GetInt64();
            case JsonTokenType.String: return reader.GetString();
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) list.Add(ReadValue(ref reader));
                return list;
            case JsonTokenType.StartObject:
                reader.Read();
                var map = new Dictionary<string, object?>();
                // Must come before the comparisons below, because ValueTextEquals throws on a
                // token that is neither a property name nor a string.
                if (reader.TokenType == JsonTokenType.EndObject) return map;
                // A kind's key can only come first and alone: map keys starting with "$" were escaped.
                if (reader.ValueTextEquals("$d"u8))
                {
                    reader.Read();
                    var d = reader.TokenType == JsonTokenType.String ? double.Parse(reader.GetString()!, CultureInfo.InvariantCulture) : reader.GetDouble();
                    // Steps onto the closing brace, where the caller expects the reader to be; the
                    // other kinds end in the same way.
                    reader.Read();
                    return d;
                }
                if (reader.ValueTextEquals("$t"u8))
                {
                    // Two reads, to the opening bracket and then to the seconds. The two after the
                    // nanoseconds pass the closing bracket and reach the closing brace.
                    reader.Read();
                    reader.Read();
                    var seconds = reader.GetInt64();
                    reader.Read();
                    var nanos = reader.GetInt32();
                    reader.Read();
                    reader.Read();
                    return new CloudTimestamp(seconds, nanos);
                }
                if (reader.ValueTextEquals("$b"u8))
                {
                    reader.Read();
                    var bytes = reader.GetBytesFromBase64();
                    reader.Read();
                    return bytes;
                }
                if (reader.ValueTextEquals("$r"u8))
                {
                    reader.Read();
                    var path = reader.GetString()!;
                    reader.Read();
                    return new ReferenceValue(path);
                }
                // Each round starts on a property name and ends by stepping past its value, so the
                // loop stops on the map's closing brace. A repeated key keeps its last value.
                while (reader.TokenType == JsonTokenType.PropertyName)
                {
                    var name = reader.GetString()!;
                    // Only the first "$" goes: "$$d" becomes "$d", and a name that does not start
                    // with "$$" stays as it is.
                    var key = name.StartsWith("$$", StringComparison.Ordinal) ? name[1..] : name;
                    reader.Read();
                    map[key] = ReadValue(ref reader);
                    reader.Read();
                }
                return map;
            default:
                throw new InvalidOperationException("Unexpected stored value " + reader.TokenType);
        }
    }

    /// <summary>A deep copy, so that callers never share mutable maps or lists with the store.</summary>
    public static object? Clone(object? value) => value switch
    {
        List<object?> list => list.Select(Clone).ToList(),
        Dictionary<string, object?> map => CloneMap(map),
        byte[] bytes => bytes.ToArray(),
        _ => value,
    };

    /// <summary>
    /// Nested maps, lists and byte arrays are copied through Clone. Other values are shared with
    /// the source, which suits immutable ones such as strings and references.
    /// </summary>
    public static Dictionary<string, object?> CloneMap(Dictionary<string, object?> map)
    {
        var copy = new Dictionary<string, object?>(map.Count);
        foreach (var (key, value) in map) copy[key] = Clone(value);
        return copy;
    }

    /// <summary>Equality of stored values, numbers compared by value across integers and doubles.</summary>
    public static bool ValueEquals(object? a, object? b)
    {
        // The null cases come first so that the default case can call Equals on a.
        switch (a, b)
        {
            case (null, null): return true;
            case (null, _) or (_, null): return false;
            // The long is converted to double, so 3 equals 3.0. Above 2^53 that conversion rounds,
            // and neighbouring integers can equal the same double.
            case (long x, double y): return x == y;
            case (double x, long y): return x == y;
            // Arrays, lists and maps need their own cases because their Equals compares identity,
            // not content.
            case (byte[] x, byte[] y): return x.AsSpan().SequenceEqual(y);
            // The counts are compared first because Zip stops at the shorter list, so [1] would
            // otherwise equal [1, 2].
            case (List<object?> x, List<object?> y): return x.Count == y.Count && x.Zip(y).All(p => ValueEquals(p.First, p.Second));
            case (Dictionary<string, object?> x, Dictionary<string, object?> y):
                // With equal counts, finding each key of x in y is enough; the order of keys does
                // not matter.
                return x.Count == y.Count && x.All(p => y.TryGetValue(p.Key, out var other) && ValueEquals(p.Value, other));
            // Covers pairs of the same simple type and unlike types, which are unequal. Equals,
            // unlike ==, makes NaN equal to NaN.
            default: return a.Equals(b);
        }
    }
}
