/*
 * Gives scripts read-only access to the parts of a share button and has no behaviour of its own,
 * since it disables itself on being attached.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;

namespace DiceHost.Widgets;

/// <summary>A share button with its toggle, texts and icon, for the scripts.</summary>
public class ShareBtnText : Behaviour
{
    /// <summary>
    /// The getters return these fields unchanged, so a part left unset reads as null.
    /// </summary>
    internal Button? _shareBtn;
    internal Toggle? _shareToggle;
    internal Engine.UI.Text? _btnText;
    internal Engine.UI.Text? _toggleText;
    internal Engine.UI.Text? _content;
    internal Engine.UI.Text? _reward;
    internal Image? _icon;

    public Button? shareBtn => _shareBtn;
    public Toggle? toggle => _shareToggle;
    public Engine.UI.Text? btnText => _btnText;
    public Engine.UI.Text? toggleText => _toggleText;
    public Engine.UI.Text? content => _content;
    public Engine.UI.Text? reward => _reward;
    public Image? icon => _icon;

    protected override void OnAttached() => enabled = false;
}
