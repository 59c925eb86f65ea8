using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.UI.Behaviours;

/// <summary>Writes the game's version into the label on its object ("Version 1.0.0", from the strings table).</summary>
public sealed class VersionLabel : Behaviour
{
    public Label? label;

    protected override void Awake()
    {
        label ??= GameObject.GetComponent<Label>();
        if (label is not null) label.Text = Strings.Format("title-version", ("version", Application.Version));
    }
}
