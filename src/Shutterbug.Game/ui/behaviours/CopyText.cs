using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.UI.Behaviours;

/// <summary>Keeps a label's text the same as another's (a drop shadow of a counter that runs up).</summary>
public sealed class CopyText : Behaviour
{
    public Label? source;

    private Label? _label;

    protected override void Awake() => _label = GetComponent<Label>();

    // Strings are shared, not copied, so following a counter each frame allocates nothing.
    protected override void LateUpdate()
    {
        if (_label is not null && source is not null) _label.Text = source.Text;
    }
}
