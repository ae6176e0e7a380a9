namespace Kivo.Services.Cloud;

/// <summary>One changed field of a <see cref="DocumentChange"/>; a side without the field has no value there.</summary>
public readonly record struct FieldChange(string Field, bool HadValue, object? Before, bool HasValue, object? After);
