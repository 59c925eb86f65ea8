using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Content;

/// <summary>
/// The title's park button: names the park that Play starts, and a click turns to the next shipped park
/// that loads, which loads behind the title. Gone when only one park ships (or loads).
/// </summary>
public sealed class ParkChoice : Behaviour
{
    private Button? _button;
    private Action? _handler;

    protected override void Start()
    {
        // Titles only: whether a park loads is asked when it is chosen, not on the title's first frame.
        var parks = ParkSession.Current is null ? null : ParkList.Current.Parks();
        if (parks is null || parks.Count < 2)
        {
            GameObject.SetActive(false);
            return;
        }
        _button = GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        _handler = Next;
        _button.OnClick.AddListener(_handler);
        if (GameObject.GetComponentInChildren<Label>() is { } label)
            label.Text = Strings.Format("menu-park", ("park", parks[Index(parks)].Title));
    }

    protected override void OnDestroy()
    {
        if (_button is not null && _handler is not null) _button.OnClick.RemoveListener(_handler);
    }

    private static int Index(IReadOnlyList<GameContent.ParkInfo> parks)
    {
        var current = ParkSession.Current?.Scene is { } scene ? Path.GetFullPath(scene) : null;
        for (var i = 0; i < parks.Count; i++)
            if (current is null ? Path.GetFileName(parks[i].File) == GameContent.MainScene : Path.GetFullPath(parks[i].File) == current) return i;
        return 0;
    }

    private void Next()
    {
        var list = ParkList.Current;
        var parks = list.Parks();
        var at = Index(parks);
        for (var step = 1; step < parks.Count; step++)
        {
            var park = parks[(at + step) % parks.Count];
            if (!list.Loads(park.File)) continue;
            if (ParkSession.Current is not { } session) return;
            // Says so at once; the park loads once this frame is shown, and the title opens again over it.
            Game.Screens.GameFlow.Instance?.ShowLoading(GameObject.GetComponentInChildren<Label>());
            session.Choose(park.File);
            return;
        }
        // None of the others loads: the park shown is the only one to play.
        GameObject.SetActive(false);
    }
}
