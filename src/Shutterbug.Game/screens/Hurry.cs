using Shutterbug.Game.Feed;
using Shutterbug.Game.Persons;
using Shutterbug.Game.UI;
using Shutterbug.Platform.Core;

namespace Shutterbug.Game.Screens;

/// <summary>
/// A tap, a click or Space (the gamepad's A) hurries what the player is waiting for: the next dialog
/// message now, or the feed post to its stamp and then back to play. Without one, nothing changes pace.
/// </summary>
public sealed class Hurry : Behaviour
{
    public TaskDialogView? dialog;
    public TikTokView? feed;
    public string feedNode = "TikTok";

    protected override void Update()
    {
        if (!Tapped() || !UIManager.HasInstance || UIManager.Instance.HasActivePopup) return;
        if (UIManager.Instance.ActiveNode == feedNode) feed?.Hurry();
        else dialog?.Hurry();
    }

    private static bool Tapped()
    {
        if (Input.GetKeyDown(Key.Space)) return true;
        var events = Input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
            if (events[i].Phase == PointerPhase.Down) return true;
        return false;
    }
}
