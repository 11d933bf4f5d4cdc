using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;

namespace DiceHost.Widgets;

/// <summary>The parts of a composite button, set in the scene, for the scripts.</summary>
public class UICustomButton : Behaviour
{
    internal GameObject? _customBtnView;
    internal Sprite? _customBtnBgSprite;
    internal bool _isShowBtnMask;
    internal BtnColorType _btnColorType = BtnColorType.Green;
    internal Engine.UI.Text? _btnText;
    private readonly Dictionary<BtnColorType, string> _btnColorNameDicts = new()
    {
        [BtnColorType.Green] = "green",
        [BtnColorType.Red] = "red",
        [BtnColorType.Yellow] = "yellow",
    };

    public GameObject? customBtnView => _customBtnView;
    public Sprite? customBtnBgSprite => _customBtnBgSprite;
    public bool isShowBtnMask => _isShowBtnMask;
    public BtnColorType btnColorType { get => _btnColorType; set => _btnColorType = value; }
    public Engine.UI.Text? btnText => _btnText;
    public IReadOnlyDictionary<BtnColorType, string> btnColorNameDicts => _btnColorNameDicts;

    /// <summary>The name of the colour type; "green" for a type the map lacks.</summary>
    public string btnColorName => _btnColorNameDicts.TryGetValue(_btnColorType, out string? name) ? name : "green";

    protected override void OnAttached() => enabled = false;
}
