using System.Numerics;
using System.Text;
using Shutterbug.Game.Photo;
using Shutterbug.Game.Sound;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Tweening;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Persons;

/// <summary>
/// The chat-style task dialog: two spoken messages, a third one, then the task as a row of icons; the
/// task bubble shrinks away and the open-camera button comes up.
/// </summary>
public sealed class TaskDialogView : Behaviour
{
    private const float FirstMessageAt = 2f;
    private const float SecondMessageAt = 4f;
    private const float TaskMessageAt = 6f;
    private const float OpenCameraAt = 8f;
    private const float FinishedAt = 8.5f;
    private const float TaskBubbleDownY = -130f;
    private const float TaskBubbleSmallScale = 0.5f;
    private const float TaskBubbleShrinkDuration = 0.5f;

    public Label emojiText = null!;
    public RectTransform firstMessage = null!;
    public RectTransform secondMessage = null!;
    public RectTransform thirdMessage = null!;
    public RectTransform emojiMessage = null!;
    public OpenCameraButton openCameraButton = null!;

    private Sequence? _sequence;
    private Vector2 _emojiInitialAnchor;
    private Entity _target;

    public Sequence? CurrentSequence => _sequence;

    protected override void Start() => _emojiInitialAnchor = emojiMessage.AnchoredPosition;

    /// <summary>The task as inline sprite tags: required kinds, then "No" kinds, each followed by a blank.</summary>
    public static string BuildTaskText(IReadOnlyList<TaskItem>? requiredTasks, IReadOnlyList<TaskItem>? prohibitedTasks)
    {
        var text = new StringBuilder();
        if (requiredTasks != null)
            foreach (var item in requiredTasks) text.Append("<sprite name=").Append(item.ToString()).Append("> ");
        if (prohibitedTasks != null)
            foreach (var item in prohibitedTasks) text.Append("<sprite name=No").Append(item.ToString()).Append("> ");
        return text.ToString();
    }

    public void StartDialog(List<TaskItem>? requiredTasks, List<TaskItem>? prohibitedTasks, Entity targetEntity)
    {
        emojiText.Text = BuildTaskText(requiredTasks, prohibitedTasks);

        _sequence?.Complete(withCallbacks: false);
        _target = targetEntity;
        var sequence = Tweens.Sequence();
        _sequence = sequence;
        sequence.AppendInterval(FirstMessageAt);
        sequence.AppendCallback(() =>
        {
            firstMessage.GameObject.SetActive(true);
            SoundPlayer.Instance?.PlayPhotographerVoice();
        });
        sequence.AppendInterval(SecondMessageAt - FirstMessageAt);
        sequence.AppendCallback(() =>
        {
            secondMessage.GameObject.SetActive(true);
            SoundPlayer.Instance?.PlayAnswerPeople();
        });
        sequence.AppendInterval(TaskMessageAt - SecondMessageAt);
        sequence.AppendCallback(() =>
        {
            firstMessage.GameObject.SetActive(false);
            secondMessage.GameObject.SetActive(false);
            thirdMessage.GameObject.SetActive(true);
            emojiMessage.GameObject.SetActive(true);
        });
        sequence.AppendInterval(OpenCameraAt - TaskMessageAt);
        sequence.AppendCallback(() =>
        {
            thirdMessage.GameObject.SetActive(false);
            var bubble = emojiMessage;
            Tweens.To(() => bubble.AnchoredPosition.Y,
                y => bubble.AnchoredPosition = new Vector2(bubble.AnchoredPosition.X, y),
                TaskBubbleDownY, TaskBubbleShrinkDuration).SetTarget(bubble.Transform);
            bubble.Transform.TweenScale(TaskBubbleSmallScale, TaskBubbleShrinkDuration);
            openCameraButton.GameObject.SetActive(true);
        });
        sequence.AppendInterval(FinishedAt - OpenCameraAt);
        sequence.AppendCallback(() =>
        {
            if (targetEntity.IsAlive) targetEntity.Add<DialogFinishedMarker>();
        });
    }

    private static readonly float[] StepTimes = [FirstMessageAt, SecondMessageAt, TaskMessageAt, OpenCameraAt, FinishedAt];

    /// <summary>A player in a hurry: the next step of the dialog happens now; the rest keeps its pace.</summary>
    public bool Hurry()
    {
        if (_sequence is not { } sequence || !sequence.IsActive() || sequence.IsComplete()) return false;
        var at = sequence.Elapsed();
        foreach (var t in StepTimes)
        {
            if (t <= at) continue;
            sequence.FastForward(t);
            return true;
        }
        return false;
    }

    public void Close()
    {
        _sequence?.Complete(withCallbacks: false);
        // Closing ends the dialog too: a photo in the half second between the camera button and the
        // dialog's last step must not leave its person talking forever, holding every later camera still.
        if (_target.IsAlive && !_target.Has<DialogFinishedMarker>()) _target.Add<DialogFinishedMarker>();
        _target = default;
        firstMessage.GameObject.SetActive(false);
        secondMessage.GameObject.SetActive(false);
        thirdMessage.GameObject.SetActive(false);
        emojiMessage.GameObject.SetActive(false);
        openCameraButton.GameObject.SetActive(false);
        // A photo within the bubble's half-second shrink would otherwise see the reset undone behind it.
        Tweens.Kill(emojiMessage.Transform);
        emojiMessage.AnchoredPosition = _emojiInitialAnchor;
        emojiMessage.Transform.LocalScale = Vector3.One;
        openCameraButton.Close();
    }
}
