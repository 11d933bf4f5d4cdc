using DiceHost.Engine.Core;
using DiceHost.Engine.UI;

namespace DiceHost.Widgets;

/// <summary>An item view's icon, name, amount text and buy button with its display switches, for the scripts.</summary>
public class IconWithText : Behaviour
{
    internal Image? _icon;
    internal Engine.UI.Text? _name;
    internal Engine.UI.Text? _text;
    internal string _textFormat = "";
    internal Button? _btnBuy;
    internal float _normalScale = 1f;
    internal bool _isShowMinNum;
    internal bool _isShowEmojiBg = true;
    internal bool _isShowBuffBg = true;
    internal bool _isCanClickBoxShowDesc = true;
    internal bool _isCanClickGetDesc;

    public Image? icon => _icon;
    /// <summary>The name label (scripts read it as `name`, in place of the object name).</summary>
    public new Engine.UI.Text? name => _name;
    public Engine.UI.Text? text => _text;
    public string textFormat => _textFormat;
    public Button? btnBuy => _btnBuy;
    public float normalScale { get => _normalScale; set => _normalScale = value; }
    public bool isShowMinNum => _isShowMinNum;
    public bool isShowEmojiBg => _isShowEmojiBg;
    public bool isShowBuffBg => _isShowBuffBg;
    public bool isCanClickBoxShowDesc => _isCanClickBoxShowDesc;
    public bool isCanClickGetDesc => _isCanClickGetDesc;

    protected override void OnAttached() => enabled = false;
}
