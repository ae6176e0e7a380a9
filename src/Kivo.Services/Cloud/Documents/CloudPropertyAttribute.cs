namespace Kivo.Services.Cloud;

/// <summary>A property or field stored under its own name, or under the given one.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class CloudPropertyAttribute : Attribute
{
    public CloudPropertyAttribute() { }
    public CloudPropertyAttribute(string name) { Name = name; }

    public string? Name { get; }
}
