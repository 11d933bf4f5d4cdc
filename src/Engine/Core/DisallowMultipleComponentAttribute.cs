namespace DiceHost.Engine.Core;

/// <summary>AddComponent of a second instance returns the existing one.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleComponentAttribute : Attribute;
