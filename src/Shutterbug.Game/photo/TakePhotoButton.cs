using Shutterbug.Game.Sound;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Tweening;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Photo;

/// <summary>The shutter: shrinks while pressed; on release clicks, flashes and, once grown back, takes the photo.</summary>
public sealed class TakePhotoButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private const float PressedScale = 0.8f;
    private const float ScaleDuration = 0.2f;
    private const float FlashDuration = 0.1f;
    private const int FlashLoops = 2;

    public Image centerImage = null!;
    public Image faderImage = null!;

    private Canvas? _canvas;
    // One photo per time the camera screen is up: a second release before it hides would shoot the view
    // that is already switching back to the player and put that into the post instead.
    private bool _released;

    protected override void Start() => _canvas = GameObject.GetComponentInParent<Canvas>();

    protected override void OnEnable() => _released = false;

    protected override void Update()
    {
        // Views hide by switching their canvas off: the next time the shutter is drawn, it shoots again.
        if (_canvas is { Enabled: false }) _released = false;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_released) return;
        centerImage.RectTransform.Transform.TweenScale(PressedScale, ScaleDuration);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_released) return;
        _released = true;
        SoundPlayer.Instance?.PlayShutterClick();
        var fader = faderImage;
        Tweens.ToAlpha(() => fader.Color, c => fader.Color = c, 1f, FlashDuration).SetLoops(FlashLoops, LoopType.Yoyo);
        centerImage.RectTransform.Transform.TweenScale(1f, ScaleDuration).OnComplete(OnClick);
    }

    public void OnClick() => CameraEvents.TakePhoto?.Raise();
}
