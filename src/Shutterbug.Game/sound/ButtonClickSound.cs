using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Sound;

/// <summary>Gives a UI button its click sound.</summary>
public sealed class ButtonClickSound : Behaviour
{
    public Button? button;

    protected override void Start()
    {
        // Without a sound player in the scene a click is simply silent.
        button?.OnClick.AddListener(static () => SoundPlayer.Instance?.PlayButtonClick());
    }
}
