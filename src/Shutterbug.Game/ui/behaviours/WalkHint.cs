using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.UI.Behaviours;

/// <summary>
/// A first-time hint on how to walk: it stays up until the player has walked for a moment, then fades out
/// and never comes back.
/// </summary>
public sealed class WalkHint : Behaviour
{
    public FloatingJoystick? joystick;
    /// <summary>Seconds of walking before the hint goes.</summary>
    public float walkedSeconds = 0.6f;
    public float fadeSeconds = 0.5f;

    private CanvasGroup? _group;
    private float _walked;
    private float _fade = -1;

    protected override void Awake() => _group = GetComponent<CanvasGroup>();

    protected override void Update()
    {
        // A menu over the park (the title, pause) hides the hint; it is for the park, not for the menu.
        var covered = UIManager.HasInstance && UIManager.Instance.TopPopup is not null;
        if (_fade < 0)
        {
            if (joystick is not null && joystick.Direction.LengthSquared() > 0.01f) _walked += Time.DeltaTime;
            if (_walked >= walkedSeconds) _fade = 0;
            if (_group is not null) _group.Alpha = covered ? 0 : 1;
            return;
        }
        _fade += Time.DeltaTime;
        var t = fadeSeconds > 0 ? Math.Clamp(_fade / fadeSeconds, 0, 1) : 1;
        if (_group is not null) _group.Alpha = covered ? 0 : 1 - t;
        if (t >= 1) GameObject.SetActive(false);
    }
}
