namespace Shutterbug.Game.UI;

/// <summary>
/// A view that may belong to a parent popup: showing a child shows its parent chain and hides its
/// siblings; hiding a child hides the parent chain too; hiding a parent leaves its children alone.
/// </summary>
public class UIPopup : UIView
{
    private readonly List<UIPopup> _children = new();

    public UIPopup? parent;

    public override bool IsPopup => true;
    public IReadOnlyList<UIPopup> Children => _children;

    protected override void Awake()
    {
        base.Awake();
        parent?.AddChild(this);
    }

    public void AddChild(UIPopup child) => _children.Add(child);

    public override UIView GetUIView() => parent is not null ? parent : this;

    public override void Show()
    {
        if (!HasShowAnimation)
        {
            InstantShow();
            return;
        }
        PlainShow();
        if (parent is null) return;
        parent.Show();
        foreach (var sibling in parent._children)
            if (sibling != this) sibling.HideWithoutParent();
    }

    public override void InstantShow()
    {
        PlainInstantShow();
        if (parent is null) return;
        parent.InstantShow();
        foreach (var sibling in parent._children)
            if (sibling != this) sibling.InstantHideWithoutParent();
    }

    public override void Hide()
    {
        if (!HasHideAnimation)
        {
            InstantHide();
            return;
        }
        PlainHide();
        parent?.Hide();
    }

    public override void InstantHide()
    {
        PlainInstantHide();
        parent?.InstantHide();
    }

    public void HideWithoutParent()
    {
        if (HasHideAnimation) PlainHide();
        else PlainInstantHide();
    }

    public void InstantHideWithoutParent() => PlainInstantHide();
}
