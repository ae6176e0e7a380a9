namespace Kivo.Services.Cloud;

/// <summary>
/// One changed field of a <see cref="DocumentChange"/>, named by its path as
/// <see cref="DocumentChange.ChangedFields"/> writes it; a side without the field has no value there.
/// </summary>
public readonly record struct FieldChange(string Field, bool HadValue, object? Before, bool HasValue, object? After);
