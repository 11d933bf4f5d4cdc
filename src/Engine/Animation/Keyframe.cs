namespace DiceHost.Engine.Animation;

/// <summary>One key of a curve: time, value and the tangents (slopes) entering and leaving it.</summary>
public struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
{
    public float time = time;
    public float value = value;
    public float inTangent = inTangent;
    public float outTangent = outTangent;
}
