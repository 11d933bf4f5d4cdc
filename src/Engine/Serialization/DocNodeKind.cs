/*
 * Names the JSON value kinds that decide which DocNode accessors return a value.
 */
namespace DiceHost.Engine.Serialization;

public enum DocNodeKind { Null, Bool, Number, String, Array, Object }
