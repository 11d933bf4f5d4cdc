namespace DiceHost.Engine.Animation;

/// <summary>How a curve or clip continues outside its keyed range.</summary>
public enum WrapMode { Default = 0, Once = 1, Clamp = 1, Loop = 2, PingPong = 4, ClampForever = 8 }
