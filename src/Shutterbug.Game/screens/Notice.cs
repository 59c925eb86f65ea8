using Shutterbug.Game.Album;
using Shutterbug.Game.Sound;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Screens;

/// <summary>
/// A short message in a pill at the top of the screen that fades after a moment: the sound switch and
/// anything the game must tell the player (a photo that could not be saved, a damaged save).
/// </summary>
public sealed class Notice : Behaviour
{
    public Label? label;
    public float fadeSeconds = 0.3f;

    private CanvasGroup? _group;
    private float _left;
    private Action<bool>? _onSound;

    protected override void Awake()
    {
        _group = GetComponent<CanvasGroup>();
        if (_group is not null) _group.Alpha = 0;
    }

    protected override void OnEnable()
    {
        _onSound = on => Show(on ? ScreenTexts.SoundOn : ScreenTexts.SoundOff, 1.5f);
        SoundSettingsProvider.OnSoundChanged += _onSound;
    }

    protected override void OnDisable()
    {
        if (_onSound is not null) SoundSettingsProvider.OnSoundChanged -= _onSound;
    }

    public string Text => label?.Text ?? "";
    public bool Showing => _left > 0;

    public void Show(string text, float seconds)
    {
        if (label is not null) label.Text = text;
        _left = seconds;
    }

    // Real time: the notice also fades while the park stands still under a menu.
    protected override void Update()
    {
        if (_group is null) return;
        if (_left > 0) _left -= Time.UnscaledDeltaTime;
        var target = _left > 0 ? 1f : 0f;
        if (_group.Alpha == target) return;
        var step = fadeSeconds > 0 ? Time.UnscaledDeltaTime / fadeSeconds : 1;
        _group.Alpha = target > _group.Alpha ? MathF.Min(1, _group.Alpha + step) : MathF.Max(0, _group.Alpha - step);
    }
}
