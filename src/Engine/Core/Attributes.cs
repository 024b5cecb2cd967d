namespace Engine;

/// <summary>
/// Marks a non-public field as configuration: it is copied when a template is instantiated.
/// Public fields are configuration already; other private fields are run-time state and start fresh.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ConfiguredAttribute : Attribute;

/// <summary>Marks a public field as run-time state: instantiating a template leaves it at its initial value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute;
