using System.Globalization;
using System.Numerics;
using Shutterbug.Game.Photo;
using Shutterbug.Game.Sound;
using Shutterbug.Game.UI;
using Shutterbug.Game.UI.Behaviours;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.Tweening;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Feed;

/// <summary>
/// The feed post of a photo: counters run up, a stamp lands with a thud, then the game returns to play.
/// </summary>
public sealed class TikTokView : Behaviour
{
    private const string FeedNode = UiNames.TikTokNode;
    private const string GameplayNode = UiNames.GameplayNode;
    private const float CountDuration = 3f;
    private const float StampDelay = 2f;
    private const float StampStartScale = 1.3f;
    private const float StampDuration = 0.6f;
    private const float ReturnDelay = 1f;

    public Label headerText = null!;
    public Label bodyText = null!;
    public RawImage photo = null!;
    public Label likesText = null!;
    public Label commentsText = null!;
    public Label sharesText = null!;
    public Label savesText = null!;
    public RectTransform successImage = null!;
    public RectTransform failImage = null!;
    /// <summary>Where a failed post says why, shown with the stamp (optional).</summary>
    public RectTransform? reasonPanel;
    public Label? reasonText;

    private Sequence? _sequence;
    private FeedLayout? _layout;
    private RectTransform? _stamp;
    private bool _showsReason;

    /// <summary>Where the face and the request's items are in the photo shown: the counters, stamp and reasons keep off them.</summary>
    public PhotoContent Content { get; } = new();

    /// <summary>How the post is laid out over its photo (made on first use).</summary>
    public FeedLayout Layout => _layout ??= new FeedLayout(
        [Counter(likesText), Counter(commentsText), Counter(sharesText), Counter(savesText)],
        [likesText, commentsText, sharesText, savesText],
        Counter(likesText).ParentRect ?? Counter(likesText), photo.RectTransform,
        [headerText, bodyText]);

    // A counter is the object its figure sits in.
    private static RectTransform Counter(Label figure) => figure.RectTransform.ParentRect ?? figure.RectTransform;

    /// <summary>What the next failed post says went wrong (rich text); empty says nothing.</summary>
    public string FailureReason { get; set; } = "";

    public Sequence? CurrentSequence => _sequence;

    /// <summary>Longest header and description a post shows, in visible characters; longer ones end in an ellipsis.</summary>
    public const int MaxHeaderLength = 60, MaxBodyLength = 300;

    public string HeaderText
    {
        get => headerText.Text;
        set => headerText.Text = RichText.Truncate(value ?? "", MaxHeaderLength);
    }

    public string BodyText
    {
        get => bodyText.Text;
        set => bodyText.Text = RichText.Truncate(value ?? "", MaxBodyLength);
    }

    // A photo keeps its own shape: one taken before the window changed shape is letterboxed, not stretched.
    protected override void Update()
    {
        var texture = photo != null ? photo.Texture : null;
        var area = photo?.RectTransform.ParentRect;
        if (texture is null || area is null) return;
        var size = area.Rect;
        if (size.Width <= 0 || size.Height <= 0) return;
        var aspect = (float)texture.Width / texture.Height;
        var fitted = size.Width / size.Height > aspect
            ? new Vector2(size.Height * aspect, size.Height)
            : new Vector2(size.Width, size.Width / aspect);
        var rt = photo!.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = fitted;
    }

    // Laid out after the photo has its size for the frame; the same inputs give the same spots, so nothing jumps.
    protected override void LateUpdate()
    {
        if (_stamp is null || _sequence is not { } sequence || !sequence.IsActive() || sequence.IsComplete()) return;
        Layout.Place(Content, _stamp, _showsReason ? reasonPanel : null);
    }

    /// <summary>Shows the photo; the album keeps the ones it replaces.</summary>
    public void SetPhoto(Texture2D texture) => photo.Texture = texture;

    /// <summary>The figures the last post counted up to.</summary>
    public int LastLikes { get; private set; }
    public int LastComments { get; private set; }
    public int LastShares { get; private set; }
    public int LastSaves { get; private set; }

    public void PlayAnimation(bool success)
    {
        _sequence?.Kill();
        var sequence = Tweens.Sequence();
        _sequence = sequence;

        UIManager.Instance.ShowViewNode(FeedNode, false);
        var reason = success ? "" : FailureReason;
        var panel = reasonPanel;
        panel?.GameObject.SetActive(false);
        if (reasonText != null) reasonText.Text = reason;
        // Its size now, so the layout knows what it places before it shows.
        panel?.GetComponent<FitToText>()?.Fit();
        _showsReason = panel is not null && reason.Length > 0;

        int likes, comments, shares, saves;
        if (success)
        {
            likes = GameRandom.Range(50000, 100000);
            comments = likes / GameRandom.Range(30, 50);
            shares = likes / GameRandom.Range(20, 30);
            saves = likes / GameRandom.Range(10, 20);
        }
        else
        {
            likes = GameRandom.Range(10, 30);
            comments = GameRandom.Range(1, 15);
            shares = GameRandom.Range(1, 10);
            saves = GameRandom.Range(1, 5);
        }
        (LastLikes, LastComments, LastShares, LastSaves) = (likes, comments, shares, saves);
        var stamp = success ? successImage : failImage;
        _stamp = stamp;

        sequence.Append(CreateTextCounterTween(likesText, likes, CountDuration).SetEase(Ease.InQuart));
        sequence.Join(CreateTextCounterTween(commentsText, comments, CountDuration).SetEase(Ease.InQuad));
        sequence.Join(CreateTextCounterTween(sharesText, shares, CountDuration).SetEase(Ease.InSine));
        sequence.Join(CreateTextCounterTween(savesText, saves, CountDuration).SetEase(Ease.InCubic));
        sequence.AppendInterval(StampDelay);
        sequence.AppendCallback(() =>
        {
            stamp.GameObject.SetActive(true);
            stamp.Transform.LocalScale = new Vector3(StampStartScale);
            panel?.GameObject.SetActive(reason.Length > 0);
        });
        sequence.Append(stamp.Transform.TweenScale(1f, StampDuration).SetEase(Ease.InBack)
            .OnComplete(() => SoundPlayer.Instance?.PlayStamp()));
        sequence.AppendInterval(ReturnDelay);
        sequence.AppendCallback(() =>
        {
            stamp.GameObject.SetActive(false);
            panel?.GameObject.SetActive(false);
            UIManager.Instance.ShowViewNode(GameplayNode, false);
        });
    }

    /// <summary>A player in a hurry: the first call lands the stamp now, the next one goes back to play.</summary>
    public bool Hurry()
    {
        if (_sequence is not { } sequence || !sequence.IsActive() || sequence.IsComplete()) return false;
        var stampAt = CountDuration + StampDelay;
        sequence.FastForward(sequence.Elapsed() < stampAt ? stampAt : sequence.Duration());
        return true;
    }

    /// <summary>Counts the label from 0 up to <paramref name="to"/>; the caller sets the ease.</summary>
    public Tweener CreateTextCounterTween(Label text, int to, float duration)
    {
        var value = 0;
        var written = false;
        return Tweens.To(() => value, v =>
        {
            // Only a changed figure needs a new string.
            if (written && v == value) return;
            written = true;
            value = v;
            text.Text = GetCountText(v);
        }, to, duration);
    }

    /// <summary>999 → "999", 73400 → "73.4K", 2500000 → "2.5M" (decimal separator of the current culture).</summary>
    public static string GetCountText(int count)
    {
        if (count < 1000) return count.ToString(CultureInfo.InvariantCulture);
        var millions = count >= 1000000;
        var quotient = (float)count / (millions ? 1000000f : 1000f);
        return quotient.ToString("0.#", CultureInfo.CurrentCulture) + (millions ? "M" : "K");
    }
}
