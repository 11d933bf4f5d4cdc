/*
 * Lets ViaAttribute reach the higher room purely by being applied.
 */
namespace DiceHost.Architecture.Tests.Fixture.High;

[AttributeUsage(AttributeTargets.All)]
public sealed class HighAttribute : Attribute;
