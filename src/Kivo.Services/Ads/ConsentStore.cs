/*
 * Keeps the consent status and choice as a pair in memory and mirrors it to a small JSON file when
 * there is a path. The constructor loads the pair through Read and Value, Set changes it and saves
 * it through Write, and Clear resets it and deletes the file. I/O and access failures, and
 * malformed JSON on loading, are logged rather than thrown, so the values in memory are what the
 * rest of the run goes by.
 */
using System.Text.Json;
using Kivo.Services.Cloud;
using Kivo.Shared;

namespace Kivo.Services.Ads;

/// <summary>The device's consent decision in "ads_consent.json" of the app's data directory, or in memory without one.</summary>
sealed class ConsentStore
{
    public const string FileName = "ads_consent.json";

    readonly string? path;
    readonly ICloudLog log;

    public ConsentStore(string? deviceDirectory, ICloudLog log)
    {
        this.log = log;
        path = deviceDirectory is null ? null : Path.Combine(deviceDirectory, FileName);
        Load();
    }

    public ConsentStatus Status { get; private set; }

    public ConsentChoice Choice { get; private set; }

    public void Set(ConsentStatus status, ConsentChoice choice)
    {
        // An update in a region without consent sets NotRequired with the same choice each time;
        // equal values return here and spare the disk a write.
        if (status == Status && choice == Choice) return;
        Status = status;
        Choice = choice;
        Save();
    }

    public void Clear()
    {
        // Memory is reset before the file is touched, so the decision is forgotten for this run
        // even when there is no path or the delete fails.
        Status = ConsentStatus.Unknown;
        Choice = ConsentChoice.None;
        if (path is null) return;
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The stored consent {path} could not be removed: {ex.Message}");
        }
    }

    void Load()
    {
        if (path is null || !File.Exists(path)) return;
        try
        {
            // Both values are assigned only after Read has returned, so a file with a good status
            // and a bad choice leaves Unknown and None rather than half a decision.
            var (status, choice) = Read(File.ReadAllBytes(path));
            Status = status;
            Choice = choice;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // A decision that cannot be read is asked for again rather than guessed.
            log.Warning($"The stored consent {path} could not be read, consent will be asked again: {ex.Message}");
        }
    }

    void Save()
    {
        if (path is null) return;
        try
        {
            AtomicFile.WriteAllBytes(path, Write(Status, Choice), createDirectory: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The consent decision could not be stored in {path}: {ex.Message}");
        }
    }

    // Two values, read and written by hand: the serializer's first use in a process (reflection over
    // the types and the enum converter) costs more than the whole rest of the ads' start.
    static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The stored object's "status" and "choice" (names of any case, or their numbers); anything else is skipped.</summary>
    internal static (ConsentStatus Status, ConsentChoice Choice) Read(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, ReaderOptions);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("not an object");
        // A missing property keeps its zero value: an object holding only a status of "Obtained"
        // reads as Obtained and None. If a name occurs twice, the last one wins.
        ConsentStatus status = default;
        ConsentChoice choice = default;
        // Each pass must leave the reader on the last token of the value, so that the next Read
        // gives another name or the closing brace. Skip does this for nested objects and arrays,
        // which it passes over whole.
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString();
            if (!reader.Read()) break;
            if (string.Equals(name, "status", StringComparison.OrdinalIgnoreCase)) status = Value<ConsentStatus>(ref reader);
            else if (string.Equals(name, "choice", StringComparison.OrdinalIgnoreCase)) choice = Value<ConsentChoice>(ref reader);
            else reader.Skip();
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("the object does not end");
        return (status, choice);
    }

    static T Value<T>(ref Utf8JsonReader reader) where T : struct, Enum
    {
        T value;
        if (reader.TokenType == JsonTokenType.String)
        {
            // Enum.TryParse also accepts digits inside a string, which the second test turns away:
            // "obtained" gives Obtained, "3" throws, while the bare number 3 is taken by the
            // branch below.
            if (!Enum.TryParse(reader.GetString(), ignoreCase: true, out value) || int.TryParse(reader.GetString(), out _))
                throw new JsonException("unknown values");
        }
        else if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var number)) value = (T)Enum.ToObject(typeof(T), number);
        else throw new JsonException("unknown values");
        // Enum.ToObject converts numbers that match no member, so a status of 7 gets this far and
        // is refused here.
        if (!Enum.IsDefined(value)) throw new JsonException("unknown values");
        return value;
    }

    /// <summary>
    /// Stores the member names, so renaming a member of either enum makes files already written
    /// unreadable, and Load then starts from Unknown.
    /// </summary>
    internal static byte[] Write(ConsentStatus status, ConsentChoice choice)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("status", status.ToString());
            writer.WriteString("choice", choice.ToString());
            writer.WriteEndObject();
        }
        // Read only after the using block, because disposing the writer is what flushes its last
        // bytes into the buffer.
        return buffer.WrittenSpan.ToArray();
    }
}
