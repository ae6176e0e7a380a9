namespace Kivo.Services.Cloud;

/// <summary>Marks a class or struct whose <see cref="CloudPropertyAttribute"/> members are stored as document fields.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class CloudDataAttribute : Attribute { }
