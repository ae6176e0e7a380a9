namespace Kivo.Services.Cloud;

/// <summary>Values that the back end resolves when it applies a write: server time, increments, deletes, array unions.</summary>
public abstract class FieldValue
{
    private protected FieldValue() { }

    /// <summary>The commit time of the write.</summary>
    public static FieldValue ServerTimestamp { get; } = new ServerTimestampValue();

    /// <summary>Removes the field.</summary>
    public static FieldValue Delete { get; } = new DeleteValue();

    /// <summary>Adds to the stored number; a missing or non-numeric field becomes the increment itself.</summary>
    public static FieldValue Increment(long amount) => new IncrementValue(amount);
    public static FieldValue Increment(double amount) => new IncrementValue(amount);

    public static FieldValue ArrayUnion(params object?[] elements) => new ArrayUnionValue(elements);
    public static FieldValue ArrayRemove(params object?[] elements) => new ArrayRemoveValue(elements);

    internal sealed class ServerTimestampValue : FieldValue { }
    internal sealed class DeleteValue : FieldValue { }

    internal sealed class IncrementValue : FieldValue
    {
        public IncrementValue(object amount) { Amount = amount; }
        /// <summary>A long or a double.</summary>
        public object Amount { get; }
    }

    internal sealed class ArrayUnionValue : FieldValue
    {
        public ArrayUnionValue(object?[] elements) { Elements = elements; }
        public object?[] Elements { get; set; }
    }

    internal sealed class ArrayRemoveValue : FieldValue
    {
        public ArrayRemoveValue(object?[] elements) { Elements = elements; }
        public object?[] Elements { get; set; }
    }
}
