/*
 * Moves a panel between four states: Shown and Hidden at rest, Showing and Hiding while an
 * animation runs. Awake caches the components, OnEnable registers the view, and Start applies the
 * resting position and awake action before listening to the animation players. The virtual Show
 * and Hide calls lead to the Plain methods, which hold the state rules and which UIPopup reuses
 * beneath its parent and sibling rules. An animated change ends in the matching finished handler,
 * which settles the state; an instant change settles it at once.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.UI;

public enum UIViewState
{
    Shown = 0,
    Showing = 1,
    Hidden = 2,
    Hiding = 3,
}

public enum UIViewAwakeAction
{
    Show = 0,
    InstantShow = 1,
    InstantHide = 2,
}

/// <summary>
/// One panel of the UI with its own canvas: shows and hides itself instantly or through its show and
/// hide animations. An interrupted animation is reversed from where it stands. Registers with the
/// manager while enabled; visibility is the canvas switch, so views stay enabled.
/// </summary>
public class UIView : Behaviour
{
    /// <summary>Whether showing and hiding switch the canvas and the raycaster.</summary>
    public bool changeVisibility = true;
    public UIViewId id;
    /// <summary>Resting anchored position; the on-screen end of move animations.</summary>
    public Vector2 StartPosition;
    public UIViewAwakeAction AwakeAction = UIViewAwakeAction.InstantHide;
    public AnimationsPlayer? showAnimation;
    public AnimationsPlayer? hideAnimation;

    public UIEvent ShowAnimationStarted = new();
    public UIEvent ShowAnimationFinished = new();
    public UIEvent HideAnimationStarted = new();
    public UIEvent HideAnimationFinished = new();

    /// <summary>
    /// The explicit start matters: the enum's default, 0, is Shown, from which an animated show
    /// does nothing.
    /// </summary>
    private UIViewState _state = UIViewState.Hidden;
    private Canvas? _canvas;
    private GraphicRaycaster? _graphicRaycaster;
    private RectTransform? _rectTransform;

    public string ViewId => id.ViewId;
    public UIViewState State => _state;
    public virtual bool IsPopup => false;
    public RectTransform RectTransform => _rectTransform ??= RectTransform.Of(GameObject);
    public Canvas? Canvas => _canvas;

    public bool HasShowAnimation => AnimationsPlayer.IsPresent(showAnimation);
    public bool HasHideAnimation => AnimationsPlayer.IsPresent(hideAnimation);

    /// <summary>Creation hook: caches the view's own canvas, raycaster and rect transform.</summary>
    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        _graphicRaycaster = GetComponent<GraphicRaycaster>();
        _rectTransform = RectTransform.Of(GameObject);
    }

    protected override void OnEnable() => UIManager.Instance.Register(this);

    protected override void OnDisable()
    {
        if (UIManager.HasInstance) UIManager.Instance.Unregister(this);
    }

    protected override void Start() => Initialize();

    /// <summary>First-frame set-up: resting position, awake action, then the finished events.</summary>
    protected void Initialize()
    {
        RectTransform.AnchoredPosition = StartPosition;
        // These calls are virtual, so a popup's awake action reaches its parent as well: its
        // InstantHide also hides the parent chain.
        switch (AwakeAction)
        {
            case UIViewAwakeAction.Show:
                // An animated Show starts only from Hidden or Hiding, so the hidden state and pose
                // are set first.
                InstantHide();
                Show();
                break;
            case UIViewAwakeAction.InstantShow:
                InstantShow();
                break;
            case UIViewAwakeAction.InstantHide:
                InstantHide();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(AwakeAction), AwakeAction, "unknown awake action");
        }
        // Subscribed after the awake action, so nothing the players raise during it reaches the
        // handlers. Players assigned later are not subscribed here.
        if (HasShowAnimation) showAnimation!.AnimationFinished += OnShowAnimationFinished;
        if (HasHideAnimation) hideAnimation!.AnimationFinished += OnHideAnimationFinished;
    }

    public virtual void Show() => PlainShow();
    public virtual void Hide() => PlainHide();
    public virtual void InstantShow() => PlainInstantShow();
    public virtual void InstantHide() => PlainInstantHide();
    public virtual UIView GetUIView() => this;

    /// <summary>Authoring aid: takes the current anchored position as the resting one.</summary>
    public void GetStartPosition() => StartPosition = RectTransform.AnchoredPosition;

    public void ChangeVisibility(bool visible)
    {
        // With the switch off, state and animations still advance, but the canvas and raycaster
        // stay as they are.
        if (!changeVisibility) return;
        if (_canvas is not null) _canvas.Enabled = visible;
        if (_graphicRaycaster is not null) _graphicRaycaster.Enabled = visible;
    }

    public void OnShowAnimationFinished(bool isFinished)
    {
        // A false argument changes nothing; the call that cuts an animation short sets the state
        // itself.
        if (!isFinished) return;
        ShowAnimationFinished.Invoke();
        _state = UIViewState.Shown;
    }

    public void OnHideAnimationFinished(bool isFinished)
    {
        if (!isFinished) return;
        HideAnimationFinished.Invoke();
        _state = UIViewState.Hidden;
        // The canvas goes off only now, since the hide animation must stay visible until its end.
        ChangeVisibility(false);
    }

    // The view's own rules, without the popup rules layered on by subclasses.

    protected void PlainShow()
    {
        if (!HasShowAnimation)
        {
            InstantShow();
            return;
        }
        // Reversing a hide: its progress is read before it is stopped and handed to the show
        // animation, so a hide at 0.3 leads to StartAnimation(0.3). The canvas is still on and
        // needs no switching. Calls while Showing or Shown match neither branch and do nothing.
        if (_state == UIViewState.Hiding)
        {
            _state = UIViewState.Showing;
            var p = HasHideAnimation ? hideAnimation!.Progress : 1f;
            if (HasHideAnimation) hideAnimation!.ForceStopAnimation();
            ShowAnimationStarted.Invoke();
            showAnimation!.StartAnimation(p);
        }
        else if (_state == UIViewState.Hidden)
        {
            _state = UIViewState.Showing;
            ShowAnimationStarted.Invoke();
            showAnimation!.StartAnimation(1f);
            ChangeVisibility(true);
        }
    }

    protected void PlainHide()
    {
        // The fallback is the virtual InstantHide, which in a popup also hides the parent;
        // HideWithoutParent tests for an animation itself to avoid that.
        if (!HasHideAnimation)
        {
            InstantHide();
            return;
        }
        if (_state == UIViewState.Showing)
        {
            _state = UIViewState.Hiding;
            var p = HasShowAnimation ? showAnimation!.Progress : 1f;
            if (HasShowAnimation) showAnimation!.ForceStopAnimation();
            HideAnimationStarted.Invoke();
            hideAnimation!.StartAnimation(p);
        }
        else if (_state == UIViewState.Shown)
        {
            _state = UIViewState.Hiding;
            HideAnimationStarted.Invoke();
            hideAnimation!.StartAnimation(1f);
        }
    }

    protected void PlainInstantShow()
    {
        ChangeVisibility(true);
        if (HasShowAnimation) showAnimation!.StartInstantAnimation();
        _state = UIViewState.Shown;
    }

    protected void PlainInstantHide()
    {
        ChangeVisibility(false);
        // Stopped first, so that a running show does not compete with the hidden pose applied
        // next.
        if (HasShowAnimation) showAnimation!.ForceStopAnimation();
        if (HasHideAnimation) hideAnimation!.StartInstantAnimation();
        _state = UIViewState.Hidden;
    }
}
