/*
 * Converts between app objects and stored forms: null, bool, long, double, string, CloudTimestamp,
 * byte[], ReferenceValue, List<object?> and string-keyed dictionaries. Writing enters at
 * ToStoredMap or ToStored, which recurses over the run-time value and rejects whatever has no
 * stored form. Reading has two routes: ToPlain and ToPlainMap work without a target type, while
 * ConvertMap passes one to Convert, which recurses through lists, maps and ConvertModel. Both
 * directions find a model's members through the same per-type cache, so a name written is the name
 * looked up on reading. The path strings handed down serve error messages only.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Kivo.Services.Cloud.Backend;

namespace Kivo.Services.Cloud;

/// <summary>
/// Turns the app's values and attribute-marked models into stored values and back. A stored value
/// that does not fit a model member fails with <see cref="CloudErrorCode.InvalidArgument"/>; a
/// model type that cannot be converted at all is a programming error and fails otherwise.
/// </summary>
static class CloudDataConverter
{
    /// <summary>
    /// One stored field of a model. Get and Set take the instance as object, so for a struct model
    /// they work on the box.
    /// </summary>
    sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set);

    /// <summary>
    /// Entries are kept for the life of the process. Two threads may build the same entry at once,
    /// but GetOrAdd keeps one of them, and the arrays are shared, so callers must not change them.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Member[]> Members = new();

    /// <summary>
    /// The attribute is declared with Inherited = false, so a class derived from a marked one is
    /// not a model until it is marked itself.
    /// </summary>
    public static bool IsModel(Type type) => type.GetCustomAttribute<CloudDataAttribute>() is not null;

    /// <summary>
    /// Lists properties first, then fields. Non-public members count too, except private ones
    /// declared in a base class, which reflection does not return here. When two members share a
    /// stored name, the later one wins on writing and both are filled on reading.
    /// </summary>
    static Member[] MembersOf(Type type) => Members.GetOrAdd(type, t =>
    {
        var list = new List<Member>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var property in t.GetProperties(flags))
        {
            if (property.GetCustomAttribute<CloudPropertyAttribute>() is not { } attribute) continue;
            // An indexer needs arguments that Get and Set do not pass.
            if (property.GetIndexParameters().Length > 0) continue;
            list.Add(new Member(attribute.Name ?? property.Name, property.PropertyType,
                o => property.GetValue(o),
                (o, v) =>
                {
                    // A property without a setter can still be written to a document; it fails
                    // only when a read finds a stored value for it.
                    if (!property.CanWrite) throw new InvalidOperationException($"Property {t.Name}.{property.Name} has no setter.");
                    property.SetValue(o, v);
                }));
        }
        foreach (var field in t.GetFields(flags))
        {
            if (field.GetCustomAttribute<CloudPropertyAttribute>() is not { } attribute) continue;
            list.Add(new Member(attribute.Name ?? field.Name, field.FieldType, o => field.GetValue(o), (o, v) => field.SetValue(o, v)));
        }
        return list.ToArray();
    });

    // ---- writing ----

    /// <summary>The top-level data of a write: a model or a map with string keys.</summary>
    public static Dictionary<string, object?> ToStoredMap(object data, bool allowSentinels)
    {
        ArgumentNullException.ThrowIfNull(data);
        // ToStored answers a dictionary only for maps and models, so a bare string, list or
        // sentinel fails here although it may be valid as a field value.
        if (ToStored(data, allowSentinels, "") is Dictionary<string, object?> map) return map;
        throw new CloudException(CloudErrorCode.InvalidArgument, $"Document data must be a map or a model, not {data.GetType().Name}.");
    }

    /// <summary>
    /// The order of the cases matters: string, byte[] and dictionaries are sequences too, so they
    /// are matched before IEnumerable. Models are tested last, so a marked class that is also a
    /// sequence is stored as a list.
    /// </summary>
    public static object? ToStored(object? value, bool allowSentinels, string path)
    {
        switch (value)
        {
            case null: return null;
            case FieldValue sentinel:
                if (!allowSentinels) throw new CloudException(CloudErrorCode.InvalidArgument, $"Field value transforms are not allowed inside arrays (field '{path}').");
                // Builds new array sentinels around converted elements, leaving the caller's
                // instance as it was. The other sentinels hold nothing that needs conversion.
                return sentinel switch
                {
                    FieldValue.ArrayUnionValue union => new FieldValue.ArrayUnionValue(union.Elements.Select((e, i) => ToStored(e, false, path + "[" + i + "]")).ToArray()),
                    FieldValue.ArrayRemoveValue remove => new FieldValue.ArrayRemoveValue(remove.Elements.Select((e, i) => ToStored(e, false, path + "[" + i + "]")).ToArray()),
                    _ => sentinel,
                };
            case string s: return s;
            case bool b: return b;
            case int i: return (long)i;
            case long l: return l;
            case short sh: return (long)sh;
            case byte by: return (long)by;
            case sbyte sb: return (long)sb;
            case ushort us: return (long)us;
            case uint ui: return (long)ui;
            // A ulong above 9223372036854775807 matches no case and ends in the unsupported-type
            // error below.
            case ulong ul when ul <= long.MaxValue: return (long)ul;
            // Widening shows the float's real value: 0.1f is stored as 0.10000000149011612.
            case float f: return (double)f;
            case double d: return d;
            case decimal m: return (double)m;
            case CloudTimestamp t: return t;
            case DateTime dt: return CloudTimestamp.FromDateTime(dt);
            case DateTimeOffset dto: return CloudTimestamp.FromDateTimeOffset(dto);
            // Copied, so later changes to the caller's array do not reach the pending write.
            case byte[] bytes: return bytes.ToArray();
            case DocumentReference reference: return new ReferenceValue(reference.Path);
            // Stored by name, so renaming an enum member makes values stored under the old name
            // unreadable for Convert.
            case Enum e: return e.ToString();
            case IDictionary dictionary:
                var map = new Dictionary<string, object?>();
                foreach (DictionaryEntry entry in dictionary)
                {
                    if (entry.Key is not string key) throw new CloudException(CloudErrorCode.InvalidArgument, $"Map keys must be strings (field '{path}').");
                    // The flag is passed on, so a sentinel may sit in a nested map as long as no
                    // list lies above it.
                    map[key] = ToStored(entry.Value, allowSentinels, Join(path, key));
                }
                return map;
            case IEnumerable sequence:
                var list = new List<object?>();
                var index = 0;
                // Elements refuse sentinels whatever the caller allowed. The index makes paths
                // such as "tags[0]".
                foreach (var item in sequence) list.Add(ToStored(item, false, path + "[" + index++ + "]"));
                return list;
        }
        // The run-time type decides, so a member declared as a base class is stored with the
        // members of the actual object.
        var type = value.GetType();
        if (!IsModel(type)) throw new CloudException(CloudErrorCode.InvalidArgument, $"Unsupported type {type.Name} for field '{path}'; mark it [CloudData].");
        var result = new Dictionary<string, object?>();
        foreach (var member in MembersOf(type))
            result[member.Name] = ToStored(member.Get(value), allowSentinels, Join(path, member.Name));
        return result;
    }

    /// <summary>
    /// The top level has an empty path: "" and "city" give "city", while "address" and "city" give
    /// "address.city".
    /// </summary>
    static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;

    // ---- reading ----

    /// <summary>A stored value as the app sees it: references become document references, copies of lists and maps.</summary>
    public static object? ToPlain(object? stored, CloudFirestore firestore) => stored switch
    {
        ReferenceValue r => firestore.Document(r.Path),
        List<object?> list => list.Select(v => ToPlain(v, firestore)).ToList(),
        Dictionary<string, object?> map => ToPlainMap(map, firestore),
        byte[] bytes => bytes.ToArray(),
        _ => stored,
    };

    /// <summary>
    /// Nested maps, lists and byte arrays are copied as well, so a caller can change the result
    /// without touching the source map.
    /// </summary>
    public static Dictionary<string, object?> ToPlainMap(Dictionary<string, object?> map, CloudFirestore firestore)
    {
        var result = new Dictionary<string, object?>(map.Count);
        foreach (var (key, value) in map) result[key] = ToPlain(value, firestore);
        return result;
    }

    /// <summary>
    /// An unsuitable T is the calling code's error and fails before any data is looked at. A
    /// dictionary with keys other than strings passes this check and fails later in Convert as a
    /// mismatch.
    /// </summary>
    public static T ConvertMap<T>(Dictionary<string, object?> map, string documentPath, CloudFirestore firestore)
    {
        var type = typeof(T);
        if (!IsModel(type) && !IsDictionaryType(type) && type != typeof(object))
            throw new InvalidOperationException($"{type.Name} cannot be read from a document; mark it [CloudData].");
        return (T)Convert(map, type, documentPath, "", firestore)!;
    }

    /// <summary>
    /// Convert builds a Dictionary for a map target, which can be assigned to each of these three
    /// types; a type added here must keep that true.
    /// </summary>
    static bool IsDictionaryType(Type type) =>
        type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(Dictionary<,>) || type.GetGenericTypeDefinition() == typeof(IDictionary<,>)
            || type.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>));

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write the throw themselves. An
    /// empty field means the document as a whole.
    /// </summary>
    static CloudException Mismatch(string documentPath, string field, object? stored, Type target) =>
        new(CloudErrorCode.InvalidArgument,
            $"Failed to convert field '{(field.Length == 0 ? "(document)" : field)}' of document '{documentPath}': a {KindName(stored)} value cannot be read as {target.Name}.");

    static string KindName(object? stored) => stored switch
    {
        null => "null",
        bool => "boolean",
        long => "integer",
        double => "double",
        string => "string",
        CloudTimestamp => "timestamp",
        byte[] => "bytes",
        ReferenceValue => "reference",
        List<object?> => "array",
        Dictionary<string, object?> => "map",
        _ => stored.GetType().Name,
    };

    /// <summary>
    /// Chooses by the stored type, then by the target. A pair that does not fit leaves the switch
    /// and reaches the mismatch at the end. Nested calls extend the field path, so the error names
    /// the innermost value that failed.
    /// </summary>
    static object? Convert(object? stored, Type target, string documentPath, string field, CloudFirestore firestore)
    {
        var underlying = Nullable.GetUnderlyingType(target);
        if (stored is null)
        {
            // A stored null fits reference types and nullable value types. A plain int member
            // fails instead of silently becoming 0.
            if (!target.IsValueType || underlying is not null) return null;
            throw Mismatch(documentPath, field, stored, target);
        }
        target = underlying ?? target;
        if (target == typeof(object)) return ToPlain(stored, firestore);

        // Only overflow is translated below; a mismatch from a nested call passes through with its
        // own field path.
        try
        {
            switch (stored)
            {
                case string s:
                    if (target == typeof(string)) return s;
                    // Requires a declared name in exact case. Enum.Parse alone would also take
                    // digits such as "7".
                    if (target.IsEnum && Enum.GetNames(target).Contains(s, StringComparer.Ordinal)) return Enum.Parse(target, s);
                    break;
                case bool b:
                    if (target == typeof(bool)) return b;
                    break;
                case long l:
                    if (target == typeof(long)) return l;
                    // Without checked, 3000000000 could wrap to a negative int; here it overflows
                    // and is reported as a mismatch.
                    if (target == typeof(int)) return checked((int)l);
                    if (target == typeof(short)) return checked((short)l);
                    if (target == typeof(byte)) return checked((byte)l);
                    if (target == typeof(uint)) return checked((uint)l);
                    if (target == typeof(ulong)) return checked((ulong)l);
                    if (target == typeof(double)) return (double)l;
                    if (target == typeof(float)) return (float)l;
                    if (target == typeof(decimal)) return (decimal)l;
                    // A number is taken by value, whether or not the enum declares a member for
                    // it.
                    if (target.IsEnum) return Enum.ToObject(target, l);
                    break;
                case double d:
                    if (target == typeof(double)) return d;
                    if (target == typeof(float)) return (float)d;
                    if (target == typeof(decimal)) return (decimal)d;
                    // Only whole doubles become integers: 3.0 gives 3, 3.5 is a mismatch, and
                    // 1e300 passes the Floor test but overflows in the cast.
                    if (target == typeof(long) && d == Math.Floor(d)) return checked((long)d);
                    if (target == typeof(int) && d == Math.Floor(d)) return checked((int)d);
                    break;
                case CloudTimestamp t:
                    if (target == typeof(CloudTimestamp)) return t;
                    if (target == typeof(DateTime)) return t.ToDateTime();
                    if (target == typeof(DateTimeOffset)) return t.ToDateTimeOffset();
                    break;
                case byte[] bytes:
                    if (target == typeof(byte[])) return bytes.ToArray();
                    break;
                case ReferenceValue r:
                    if (target == typeof(DocumentReference)) return firestore.Document(r.Path);
                    break;
                case List<object?> list:
                    if (ElementTypeOf(target) is { } elementType)
                    {
                        var items = new List<object?>(list.Count);
                        for (var i = 0; i < list.Count; i++) items.Add(Convert(list[i], elementType, documentPath, field + "[" + i + "]", firestore));
                        return MakeSequence(target, elementType, items);
                    }
                    break;
                case Dictionary<string, object?> map:
                    if (IsModel(target)) return ConvertModel(map, target, documentPath, field, firestore);
                    if (DictionaryValueTypeOf(target) is { } valueType)
                    {
                        // The value type is known only at run time, so the dictionary is filled
                        // through IDictionary. Convert has already made each value fit, which the
                        // setter's type check relies on.
                        var dictionary = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType))!;
                        foreach (var (key, value) in map) dictionary[key] = Convert(value, valueType, documentPath, Join(field, key), firestore);
                        return dictionary;
                    }
                    break;
            }
        }
        catch (OverflowException)
        {
            throw Mismatch(documentPath, field, stored, target);
        }
        throw Mismatch(documentPath, field, stored, target);
    }

    /// <summary>
    /// Creates the instance, through a non-public constructor if need be, then fills the members
    /// the map has a field for.
    /// </summary>
    static object ConvertModel(Dictionary<string, object?> map, Type type, string documentPath, string field, CloudFirestore firestore)
    {
        // Kept as object so that a struct stays in one box; unboxing it before the loop would lose
        // what Set writes.
        object instance;
        try
        {
            instance = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException ex)
        {
            throw new InvalidOperationException($"{type.Name} needs a constructor without parameters to be read from a document.", ex);
        }
        foreach (var member in MembersOf(type))
        {
            // A missing field keeps the member's default.
            if (!map.TryGetValue(member.Name, out var stored)) continue;
            // A field stored as null does reach Convert and replaces the member's default. Stored
            // fields without a member are ignored, because the loop runs over members.
            member.Set(instance, Convert(stored, member.Type, documentPath, Join(field, member.Name), firestore));
        }
        return instance;
    }

    /// <summary>
    /// Null means the target cannot take a list. Arrays come first, so a byte[] member can also be
    /// read from a stored list of integers.
    /// </summary>
    static Type? ElementTypeOf(Type target)
    {
        if (target.IsArray) return target.GetElementType();
        if (!target.IsGenericType) return target == typeof(IList) || target == typeof(IEnumerable) ? typeof(object) : null;
        var definition = target.GetGenericTypeDefinition();
        if (definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(IEnumerable<>)
            || definition == typeof(IReadOnlyList<>) || definition == typeof(ICollection<>) || definition == typeof(IReadOnlyCollection<>))
            return target.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// The List built here implements each interface that ElementTypeOf accepts, so the two methods
    /// must be changed together.
    /// </summary>
    static object MakeSequence(Type target, Type elementType, List<object?> items)
    {
        if (target.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        foreach (var item in items) list.Add(item);
        return list;
    }

    /// <summary>
    /// Stored keys are strings, so a dictionary with another key type answers null and becomes a
    /// mismatch.
    /// </summary>
    static Type? DictionaryValueTypeOf(Type target)
    {
        if (!IsDictionaryType(target)) return null;
        var arguments = target.GetGenericArguments();
        return arguments[0] == typeof(string) ? arguments[1] : null;
    }
}
