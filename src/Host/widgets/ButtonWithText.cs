using DiceHost.Engine.Core;
using DiceHost.Engine.UI;

namespace DiceHost.Widgets;

/// <summary>A button with its label and the label's named effect, for the scripts.</summary>
public class ButtonWithText : Behaviour
{
    internal Engine.UI.Text? _text;
    private TextEffect? _textEffect;
    private Button? _button;

    public Engine.UI.Text? text => _text;
    public TextEffect? textEffect => _textEffect ??= _text?.GetComponent<TextEffect>();
    public Button? button => _button ??= GetComponent<Button>();

    protected override void Awake()
    {
        _textEffect = _text?.GetComponent<TextEffect>();
        _button = GetComponent<Button>();
    }
}
