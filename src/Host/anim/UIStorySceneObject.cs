using DiceHost.Engine.Core;

namespace DiceHost.Anim;

/// <summary>The objects of a story scene that its script looks up by role (set in the scene, read-only to scripts).</summary>
public sealed class UIStorySceneObject : Behaviour
{
    internal GameObject? _imageUncompleted;
    internal GameObject? _imageRepaire;
    internal GameObject? _imageCompleted;
    internal GameObject? _cleanPos;
    internal GameObject? _avatarPos;
    internal List<GameObject> _recivers = [];
    internal List<GameObject> _touchAreas = [];
    internal List<GameObject> _rewardsPos = [];

    public GameObject? imageUncompleted => _imageUncompleted;
    public GameObject? imageRepaire => _imageRepaire;
    public GameObject? imageCompleted => _imageCompleted;
    public GameObject? cleanPos => _cleanPos;
    public GameObject? avatarPos => _avatarPos;
    public List<GameObject> recivers => _recivers;
    public List<GameObject> touchAreas => _touchAreas;
    public List<GameObject> rewardsPos => _rewardsPos;
}
