namespace Kivo.Services.Cloud;

/// <summary>How a set write treats the fields it does not name.</summary>
public sealed class SetOptions
{
    SetOptions(bool merge) { Merge = merge; }

    /// <summary>Fields not named in the data stay as they are; maps merge field by field.</summary>
    public static SetOptions MergeAll { get; } = new(true);

    /// <summary>The data replaces the document.</summary>
    public static SetOptions Overwrite { get; } = new(false);

    public bool Merge { get; }
}
