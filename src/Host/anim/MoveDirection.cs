namespace DiceHost.Anim;

/// <summary>The four ways a <see cref="SmartCharacterMove"/> walks.</summary>
public enum MoveDirection { Front = 0, Back = 1, Up = 2, Down = 3 }
