using System.Numerics;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using Color = DiceHost.Engine.Math.Color;

namespace DiceHost.Engine.UI;

/// <summary>
/// A skeletal animation drawn in the UI: the skeleton of <see cref="skeletonDataAsset"/> (a
/// "*.skeleton.json" data asset) posed by the playing animation every frame, each slot drawn by an
/// image child in slot order (so sprites from different textures, masks and canvas groups work as
/// for any image). Region attachments find their picture by name in <see cref="sprites"/>, or carry
/// their own sprite. Bone shear (a rotated child under a non-uniform scale) is not drawn.
/// </summary>
public sealed class SkeletonGraphic : UIBehaviour
{
    public const string SlotPrefix = "slot:";

    public DataAsset? skeletonDataAsset;
    public List<Sprite> sprites = new();
    public string initialSkinName = "";
    public string startingAnimation = "";
    public bool startingLoop = true;
    public float timeScale = 1f;
    public Color color = Color.white;

    private readonly List<Image> _slotImages = new();
    private Dictionary<string, Sprite>? _spriteByName;
    private Material? _material;
    private (SkeletonAnimationClip clip, bool loop)? _next;

    public Skeleton? skeleton { get; private set; }
    public SkeletonData? skeletonData { get; private set; }
    public SkeletonAnimationClip? animation { get; private set; }
    public bool loop { get; private set; }
    /// <summary>Seconds into the current animation (scaled by <see cref="timeScale"/>).</summary>
    public float time { get; set; }
    public bool IsValid => skeleton is not null;

    /// <summary>The material every slot image draws with (null: the UI default); shader keywords and values set on it reach every slot.</summary>
    public Material? material
    {
        get => _material;
        set
        {
            _material = value;
            // Null gives the images back the UI default.
            foreach (Image image in _slotImages) image.material = value!;
        }
    }

    public IReadOnlyList<Image> slotImages => _slotImages;

    protected override void Awake()
    {
        Initialize(false);
    }

    /// <summary>
    /// Reads the data and builds the skeleton, its slot images, skin and starting animation. Without
    /// <paramref name="overwrite"/> a skeleton already built is kept.
    /// </summary>
    /// <exception cref="InvalidDataException">the data asset is not a valid skeleton</exception>
    public void Initialize(bool overwrite)
    {
        if (skeleton is not null && !overwrite) return;
        if (skeletonDataAsset is null) return;
        skeletonData = SkeletonData.FromJson(skeletonDataAsset.bytes);
        skeleton = new Skeleton(skeletonData);
        if (!string.IsNullOrEmpty(initialSkinName)) skeleton.SetSkin(initialSkinName);
        skeleton.SetSlotsToSetupPose();
        _spriteByName = null;
        BuildSlotImages();
        animation = null;
        time = 0f;
        if (!string.IsNullOrEmpty(startingAnimation)) SetAnimation(startingAnimation, startingLoop);
        Pose();
    }

    /// <summary>Starts the named animation from its beginning; false (and nothing changes) when the skeleton lacks it.</summary>
    public bool SetAnimation(string name, bool loop)
    {
        if (skeletonData?.FindAnimation(name) is not { } clip) return false;
        skeleton!.SetToSetupPose();
        animation = clip;
        this.loop = loop;
        time = 0f;
        _next = null;
        return true;
    }

    /// <summary>Queues the named animation to start when the current one-shot animation ends (at once when nothing plays).</summary>
    public bool AddAnimation(string name, bool loop)
    {
        if (skeletonData?.FindAnimation(name) is not { } clip) return false;
        if (animation is null) return SetAnimation(name, loop);
        _next = (clip, loop);
        return true;
    }

    public void SetSkin(string name)
    {
        skeleton?.SetSkin(name);
        Pose();
    }

    /// <summary>The sprite a region attachment shows: its own, else the sprite list's of its name.</summary>
    public Sprite? SpriteOf(SkeletonRegionAttachment attachment)
    {
        if (attachment.sprite is { } own) return own;
        _spriteByName ??= sprites.Where(s => s is not null).GroupBy(s => Path.GetFileNameWithoutExtension(s.name))
            .ToDictionary(g => g.Key, g => g.First());
        return _spriteByName.GetValueOrDefault(Path.GetFileNameWithoutExtension(attachment.spriteName));
    }

    protected override void Update()
    {
        if (skeleton is null) return;
        if (animation is not null) time += Time.deltaTime * timeScale;
        if (!loop && animation is not null && time >= animation.duration && _next is { } next)
        {
            float over = time - animation.duration;
            SetAnimation(next.clip.name, next.loop);
            time = over;
        }
        Pose();
    }

    /// <summary>Applies the animation at <see cref="time"/>, updates the bones and places every slot image.</summary>
    public void Pose()
    {
        if (skeleton is null) return;
        animation?.Apply(skeleton, time, loop);
        skeleton.UpdateWorldTransform();
        for (int i = 0; i < _slotImages.Count && i < skeleton.slots.Length; i++) Place(skeleton.slots[i], _slotImages[i]);
    }

    private void BuildSlotImages()
    {
        foreach (Image old in _slotImages)
            if (old is not null) Destroy(old.gameObject);
        _slotImages.Clear();
        foreach (SkeletonSlot slot in skeleton!.slots)
        {
            var go = new GameObject(SlotPrefix + slot.data.name, typeof(RectTransform));
            go.transform.SetParent(transform, false);
            var rt = (RectTransform)go.transform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            var image = go.AddComponent<Image>();
            image.raycastTarget = false;
            if (_material is not null) image.material = _material;
            _slotImages.Add(image);
        }
    }

    private void Place(SkeletonSlot slot, Image image)
    {
        if (slot.attachment is not { } a || SpriteOf(a) is not { } sprite)
        {
            if (image.enabled) image.enabled = false;
            return;
        }
        image.enabled = true;
        if (image.sprite != sprite) image.sprite = sprite;
        Color c = slot.color * color;
        if (image.color != c) image.color = c;
        Vector2[] q = a.WorldCorners(slot.bone);
        Vector2 centre = (q[0] + q[2]) / 2f, across = q[2] - q[1], up = q[1] - q[0];
        var rt = (RectTransform)image.transform;
        rt.sizeDelta = new Vector2(a.width, a.height);
        rt.anchoredPosition = centre;
        float angle = MathF.Atan2(across.Y, across.X);
        rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        // A mirrored attachment (the up axis turned the other way round) draws flipped vertically.
        float cross = across.X * up.Y - across.Y * up.X;
        rt.localScale = new Vector3(across.Length() / a.width, (cross < 0 ? -1 : 1) * up.Length() / a.height, 1f);
    }
}
