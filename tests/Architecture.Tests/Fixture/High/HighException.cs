/*
 * Caught by ViaCatch, so that a catch clause names High.
 */
namespace DiceHost.Architecture.Tests.Fixture.High;

public sealed class HighException : Exception;
