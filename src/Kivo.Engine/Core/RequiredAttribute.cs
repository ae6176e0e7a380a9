namespace Kivo.Engine.Core;

/// <summary>
/// Marks a configured reference of a component that its scene's composition must set: without it
/// the component cannot do its job, so a missing one is reported when the scene is composed instead
/// of turning a button into a silent no-op later.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class RequiredAttribute : Attribute;
