using System.Numerics;
using Shutterbug.Game.UI;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Tweening;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Photo;

/// <summary>
/// How many of the park's photo requests have had their photo, on the gameplay screen while nobody is being
/// dealt with: it pops when a verdict lands and says so when everyone has had theirs.
/// </summary>
public sealed class PhotoProgress : Behaviour
{
    public Label? label;
    public string gameplayNode = UiNames.GameplayNode;
    public float fadeSeconds = 0.25f;

    private Filter? _requests;
    private Filter? _judged;
    private Filter? _engaged;
    private CanvasGroup? _group;
    private int _shownDone = -1, _shownTotal = -1;
    private Tween? _pop;

    protected override void Awake() => _group = GetComponent<CanvasGroup>();

    protected override void Start()
    {
        _requests = World.Default.Filter.With<Person>().With<TaskList>().Build();
        _judged = World.Default.Filter.With<Person>().With<TaskList>().With<PhotoResult>().Build();
        _engaged = World.Default.Filter.With<Person>().With<DialogStartedMarker>().Without<PhotoResult>().Build();
    }

    protected override void Update()
    {
        if (_requests is null || _judged is null || _engaged is null) return;
        var total = _requests.Length;
        var done = _judged.Length;
        var shown = total > 0 && _engaged.Length == 0 && UIManager.HasInstance && UIManager.Instance.ActiveNode == gameplayNode;
        // A menu over the park (the title, pause) hides it at once, as it does the walk hint: the park's time
        // stands still under a menu, so a fade would stop halfway and leave it showing through.
        var covered = UIManager.HasInstance && UIManager.Instance.TopPopup is not null;
        if (_group is not null)
        {
            var step = fadeSeconds > 0 ? Time.DeltaTime / fadeSeconds : 1;
            _group.Alpha = covered ? 0 : shown ? MathF.Min(1, _group.Alpha + step) : MathF.Max(0, _group.Alpha - step);
        }
        if (done == _shownDone && total == _shownTotal) return;
        var popped = _shownDone >= 0 && done > _shownDone;
        _shownDone = done;
        _shownTotal = total;
        if (label is not null)
            label.Text = done >= total && total > 0
                ? Strings.Format("photos-all-taken", ("total", total))
                : Strings.Format("photos-progress", ("done", done), ("total", total));
        if (popped) Pop();
    }

    private void Pop()
    {
        var t = Transform;
        _pop?.Kill();
        t.LocalScale = new Vector3(1.35f, 1.35f, 1);
        _pop = Tweens.To(() => t.LocalScale.X, s => t.LocalScale = new Vector3(s, s, 1), 1f, 0.45f).SetEase(Ease.OutBack);
    }

    protected override void OnDestroy() => _pop?.Kill();
}
