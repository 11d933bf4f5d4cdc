using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;

namespace DiceHost.Anim;

/// <summary>Bobs its object up and down about the anchored position it had when created, by a cosine per frame.</summary>
public sealed class BuildingFloat : Behaviour
{
    internal float _radianPerFrame = 0.03f;
    internal float _amplitude = 10f;
    private RectTransform? _rectTransform;
    private Vector2 _initAnchoredPos;
    private float _radian;

    protected override void Awake()
    {
        _rectTransform = transform as RectTransform;
        if (_rectTransform is not null) _initAnchoredPos = _rectTransform.anchoredPosition;
    }

    protected override void Update()
    {
        _radian += _radianPerFrame;
        if (_rectTransform is not null) _rectTransform.anchoredPosition = _initAnchoredPos + new Vector2(0f, MathF.Cos(_radian) * _amplitude);
    }

    /// <summary>Back to the recorded position, and still.</summary>
    public void Reset()
    {
        PutBack();
        enabled = false;
    }

    public void Restart()
    {
        _radian = 0f;
        PutBack();
        enabled = true;
    }

    public void SetRadianPerFrame(float radianPerFrame) => _radianPerFrame = radianPerFrame;

    public void SetAmplitude(float amplitude) => _amplitude = amplitude;

    private void PutBack()
    {
        if (_rectTransform is not null) _rectTransform.anchoredPosition = _initAnchoredPos;
    }
}
