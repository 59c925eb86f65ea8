using Shutterbug.Platform.Core;
using Shutterbug.Platform.Serialization;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Sound;

/// <summary>Gives a UI button its click sound.</summary>
public sealed class ButtonClickSound : Behaviour
{
    /// <summary>The button; when the scene leaves it unset, the button on this object.</summary>
    [EditorField] private Button? _button;

    protected override void Start()
    {
        _button ??= GetComponent<Button>();
        // Without a sound player in the scene a click is simply silent.
        _button?.OnClick.AddListener(static () => SoundPlayer.Instance?.PlayButtonClick());
    }
}
