using DiceHost.Engine.Core;

namespace DiceHost.Engine.UI;

/// <summary>A graphic that masks (<see cref="Mask"/>) and rectangle masks (<see cref="RectMask2D"/>) above it clip.</summary>
public abstract class MaskableGraphic : Graphic
{
    private bool _maskable = true;

    /// <summary>False draws the graphic whole, ignoring every mask above it.</summary>
    public bool maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value) return;
            _maskable = value;
            SetMaterialDirty();
        }
    }

    public override void CopyTo(Component target, IReferenceMap map)
    {
        base.CopyTo(target, map);
        ((MaskableGraphic)target)._maskable = _maskable;
    }

    /// <summary>True while a <see cref="Mask"/> on the same object uses this graphic as its shape.</summary>
    public bool isMaskingGraphic
    {
        get
        {
            Mask? m = GetComponent<Mask>();
            return m is not null && m.isActiveAndEnabled;
        }
    }
}
