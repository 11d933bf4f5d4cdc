namespace DiceHost.Script;

/// <summary>The same stub under the second name used by the other kind of animation.</summary>
public sealed class AnimationEventStubNew : AnimationEventStub;
