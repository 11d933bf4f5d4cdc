/*
 * Keeps one live copy of a dice scene and drives it by hand. LoadScene replaces the copy, finds
 * its DiceSceneController and wires it, including the collision callback. SimAndPlay and
 * SimAndPlay2 then go through Roll, which draws the numbers, starts the simulation and schedules
 * the face states. While the dice move, the callback counts contacts in a dictionary that each
 * play method clears first, so every play can show its effects again. With no controller loaded,
 * playing and rolling do nothing.
 */
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI;
using DiceHost.Media;
using Object = DiceHost.Engine.Core.Object;
using Random = DiceHost.Engine.Math.Random;

namespace DiceHost.Dice;

/// <summary>
/// The developer's test bench for the dice scene: loads a scene template beside itself, hands it the
/// bench's smoke, shadow and collision shapes, puts one collision effect at each die's first floor
/// contact and throws random rolls on demand, with the face states played 1.2 s before landing.
/// </summary>
public sealed class DiceSceneDevController : Behaviour
{
    private const float FaceAnimationLead = 1.2f;

    public GameObject? diceScenePrefab;
    public GameObject? diceScenePrefab2;
    public GameObject? smokePrefab;
    public GameObject? shadowPrefab;
    public Mesh? baseMesh;
    public Mesh? specMesh;
    public RawImage? raw;

    private GameObject? _diceScene;
    private DiceSceneController? _controller;
    /// <summary>
    /// Contacts per die, keyed by game object name, so dice that share a name share one count.
    /// </summary>
    private readonly Dictionary<string, int> _diceCollisionTimes = new(StringComparer.Ordinal);

    public DiceSceneController? controller => _controller;
    public GameObject? diceScene => _diceScene;
    public IReadOnlyDictionary<string, int> diceCollisionTimes => _diceCollisionTimes;

    protected override void Start() => LoadScene(diceScenePrefab);

    public void ReloadDiceScene() => LoadScene(diceScenePrefab);

    public void ReloadDiceScene2() => LoadScene(diceScenePrefab2);

    public void Play()
    {
        _diceCollisionTimes.Clear();
        _controller?.PlaySimAnim();
    }

    public void SimAndPlay(bool rand)
    {
        _diceCollisionTimes.Clear();
        Transform? points = _diceScene?.transform.Find("SpawnPoints");
        // One number per spawn point; 2 when no scene is loaded or it has no SpawnPoints child.
        int n = points?.childCount ?? 2;
        Roll(rand, n);
    }

    public void SimAndPlay2(bool rand)
    {
        _diceCollisionTimes.Clear();
        Roll(rand, 2);
    }

    /// <summary>Does nothing: the bench's "simulate only" button.</summary>
    public void Sim()
    {
    }

    private void Roll(bool rand, int count)
    {
        if (_controller is null) return;
        var numbers = new List<int>(count);
        for (int i = 0; i < count; i++) numbers.Add(Random.Range(1, 7));
        float duration = _controller.SimAndPlay(rand, numbers);
        DiceSceneController scene = _controller;
        // Fewer than two numbers name only the states there are numbers for.
        List<string> states = [.. numbers.Take(2).Select(n => string.Format("Dice_Anim_{0}", n))];
        // The delay counts from the start of the roll: a 3 s simulation plays the states at 1.8 s.
        // The lambda holds the controller that was rolled, not the field, so a reload during the
        // wait cannot send these states to the new scene.
        GameUtils.DelayCall(() =>
        {
            if (!scene.IsDestroyed) scene.DicePlayAnimation(states);
        }, duration - FaceAnimationLead);
    }

    private void LoadScene(GameObject? template)
    {
        if (_diceScene is not null && !_diceScene.IsDestroyed) Object.Destroy(_diceScene);
        // Both references are cleared before the template check, so a null template leaves the
        // bench empty instead of pointing at a destroyed scene.
        _diceScene = null;
        _controller = null;
        if (template is null) return;
        _diceScene = Object.Instantiate(template, transform.parent, false);
        _controller = _diceScene.transform.Find("DiceSceneController")?.GetComponent<DiceSceneController>();
        if (_controller is null)
        {
            // The scene stays loaded without a controller; the next load destroys it.
            Debug.LogError($"[DiceSceneDevController] the scene '{template.name}' has no child \"DiceSceneController\" with its component");
            return;
        }
        _controller.smokePrefab = smokePrefab;
        _controller.baseMesh = baseMesh;
        _controller.specMesh = specMesh;
        _controller.shadowPrefab = shadowPrefab;
        // The dice draw over whatever the bench shows.
        if (_controller.diceCamera is { } cam) cam.clearFlags = CameraClearFlags.Nothing;
        _controller.SetCollisionCallback(OnDiceCollision);
    }

    private void OnDiceCollision(DiceController die)
    {
        string name = die.gameObject.name;
        int times = _diceCollisionTimes.TryGetValue(name, out int t) ? t + 1 : 1;
        _diceCollisionTimes[name] = times;
        // The count is stored before this test, so it keeps rising on later contacts (1, 2, 3)
        // while only the first can spawn an effect.
        if (times != 1 || _controller?.collisionEffectPrefab is not { } effectPrefab) return;
        GameObject effect = Object.Instantiate(effectPrefab);
        effect.transform.SetParent(_controller.transform, false);
        // Set after parenting: SetParent with false keeps the local pose, which would shift a
        // world position assigned earlier.
        effect.transform.position = die.transform.position;
        effect.transform.SetAsFirstSibling();
        effect.name = name + "_Effect";
    }
}
