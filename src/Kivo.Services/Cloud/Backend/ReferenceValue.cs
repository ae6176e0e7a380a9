namespace Kivo.Services.Cloud.Backend;

/// <summary>A stored reference to another document, by path.</summary>
sealed record ReferenceValue(string Path);
