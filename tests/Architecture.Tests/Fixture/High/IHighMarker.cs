/*
 * Implemented by ViaInterface, so that an interface list names High.
 */
namespace DiceHost.Architecture.Tests.Fixture.High;

public interface IHighMarker;
