using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.UI;

namespace DiceHost.Media;

/// <summary>
/// Turns the decorative wheels of a scrolling screen: by the content's vertical movement times
/// <see cref="_rotateSpeed"/> while it scrolls, otherwise <see cref="_rotateAngle"/> degrees a frame
/// until the time <see cref="KeeyRotateWheel"/> set, slowing to a stop over the last second.
/// Clockwise wheels turn by minus the angle, anticlockwise ones by plus it, about the screen axis.
/// </summary>
public sealed class CollectionHelper : Behaviour
{
    public RectTransform? _content;
    public List<Transform> _clockwiseWheels = new();
    public List<Transform> _anticlockwisWheels = new();
    public RectTransform? _head;
    public float _rotateSpeed = 1f;
    public float _rotateAngle = 5f;

    public float _rotateWheelTime;
    public Vector2 _headOriginAnchoredPos;
    public float _containerScaleY = 1f;
    public float _containerHeight;
    public RectTransform? _scaleContainer;
    public float _currentPosY;

    protected override void Start()
    {
        if (_content is not null)
        {
            _currentPosY = _content.anchoredPosition.Y;
            _scaleContainer = _content.parent?.parent as RectTransform;
        }
        if (_scaleContainer is not null)
        {
            _containerScaleY = _scaleContainer.localScale.Y;
            _containerHeight = _scaleContainer.rect.height;
        }
        if (_head is not null) _headOriginAnchoredPos = _head.anchoredPosition;
    }

    protected override void Update()
    {
        float y = _content?.anchoredPosition.Y ?? _currentPosY;
        if (y != _currentPosY)
        {
            RotateWheel((y - _currentPosY) * _rotateSpeed);
            _currentPosY = y;
        }
        else if (Time.time < _rotateWheelTime)
        {
            float slow = System.Math.Clamp(_rotateWheelTime - Time.time, 0f, 1f);
            RotateWheel(_rotateAngle * slow);
        }
    }

    public void RotateWheel(float angleDelta)
    {
        foreach (Transform wheel in _clockwiseWheels) Turn(wheel, -angleDelta);
        foreach (Transform wheel in _anticlockwisWheels) Turn(wheel, angleDelta);
    }

    public void KeeyRotateWheel(float duration) => _rotateWheelTime = Time.time + duration;

    private static void Turn(Transform wheel, float degrees)
    {
        if (wheel is null) return;
        wheel.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    }
}
