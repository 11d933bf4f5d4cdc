namespace DiceHost.Engine.Animation;

/// <summary>
/// One animated value of a clip: the object at <see cref="path"/> below the animator's ("" for its
/// own), the property (see <see cref="AnimationClip.SetCurve"/>) and its curve over clip time.
/// </summary>
public sealed record AnimationClipCurve(string path, string property, AnimationCurve curve);
