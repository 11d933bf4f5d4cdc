namespace DiceHost.Engine.Animation;

/// <summary>Where particles start and which way they fly: from a sphere, the upper half of one (local +Y), or a cone about local +Y.</summary>
public enum ParticleSystemShape { Sphere = 0, Hemisphere = 1, Cone = 2 }
