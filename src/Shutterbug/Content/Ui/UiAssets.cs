/*
 * Builds the UI's sprites and registers them under fixed names. EnsureRegistered reads Built, and
 * the first read runs Build, which makes the task icon set and calls UiSprites for the other
 * names; later reads reuse that dictionary. CreateTaskIconSet combines the model pictures of
 * ModelIcons with the badges of TaskIcons, and a direct call makes a fresh set.
 */
using Shutterbug.Game.Photo;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;

namespace Shutterbug.Content;

/// <summary>Names of the UI's sprites in the asset registry, and their registration.</summary>
public static class UiAssets
{
    /// <summary>
    /// Names a whole SpriteSet, while the "ui/" names below each stand for a single sprite.
    /// </summary>
    public const string TaskIconSet = "TaskIcons";
    public const string Plain = "ui/Plain";
    public const string Gradient = "ui/Gradient";
    public const string Bubble = "ui/Bubble";
    public const string CameraFrame = "ui/CameraFrame";
    public const string OpenCamera = "ui/OpenCamera";
    public const string CloseCamera = "ui/CloseCamera";
    public const string ShutterRing = "ui/ShutterRing";
    public const string ShutterCenter = "ui/ShutterCenter";
    public const string SuccessStamp = "ui/SuccessStamp";
    public const string FailStamp = "ui/FailStamp";
    public const string Like = "ui/Like";
    public const string Comment = "ui/Comment";
    public const string Share = "ui/Share";
    public const string Save = "ui/Save";
    public const string HappyEmoji = "ui/HappyEmoji";
    public const string SadEmoji = "ui/SadEmoji";
    public const string Heart = "ui/Heart";
    public const string JoystickBase = "ui/JoystickBase";
    public const string JoystickHandle = "ui/JoystickHandle";
    public const string GuideArrow = "ui/GuideArrow";

    /// <summary>
    /// Lazy's default mode lets one thread run Build while others wait for its result. If Build
    /// throws, the same exception is rethrown on later reads instead of trying again.
    /// </summary>
    private static readonly Lazy<Dictionary<string, object>> Built = new(Build);

    /// <summary>The task icons, one per kind and one with "No" in front, as the dialog's rich text names them.</summary>
    public static SpriteSet CreateTaskIconSet()
    {
        var set = new SpriteSet(TaskIconSet);
        foreach (var kind in TaskIcons.Kinds)
        {
            // Rendered once and used for both variants. Null, as for the pig and the pigeon, makes
            // TaskIcons draw the kind from flat shapes.
            var model = ModelIcons.Render(kind);
            set.Add(kind.ToString(), new Sprite(TaskIcons.Icon(kind, prohibited: false, model), kind.ToString()));
            var no = TaskIcons.NoPrefix + kind;
            set.Add(no, new Sprite(TaskIcons.Icon(kind, prohibited: true, model), no));
        }
        return set;
    }

    /// <summary>
    /// Values are typed object because the set and the single sprites share the table. Each
    /// constant serves as both key and sprite name, so the two agree.
    /// </summary>
    private static Dictionary<string, object> Build() => new()
    {
        [TaskIconSet] = CreateTaskIconSet(),
        [Plain] = UiSprites.Plain(Plain),
        [Gradient] = UiSprites.Gradient(Gradient),
        [Bubble] = UiSprites.Bubble(Bubble),
        [CameraFrame] = UiSprites.Frame(CameraFrame),
        [OpenCamera] = UiSprites.OpenCamera(OpenCamera),
        [CloseCamera] = UiSprites.CloseCamera(CloseCamera),
        [ShutterRing] = UiSprites.ShutterRing(ShutterRing),
        [ShutterCenter] = UiSprites.ShutterCenter(ShutterCenter),
        [SuccessStamp] = UiSprites.Stamp(SuccessStamp, success: true),
        [FailStamp] = UiSprites.Stamp(FailStamp, success: false),
        [Like] = UiSprites.Like(Like),
        [Comment] = UiSprites.Comment(Comment),
        [Share] = UiSprites.Share(Share),
        [Save] = UiSprites.Save(Save),
        [HappyEmoji] = UiSprites.HappyEmoji(HappyEmoji),
        [SadEmoji] = UiSprites.SadEmoji(SadEmoji),
        [Heart] = UiSprites.Heart(Heart),
        [JoystickBase] = UiSprites.JoystickBase(JoystickBase),
        [JoystickHandle] = UiSprites.JoystickHandle(JoystickHandle),
        [GuideArrow] = UiSprites.GuideArrow(GuideArrow),
    };

    /// <summary>Registers every UI sprite (drawn once per process) under its name, shared by every runtime.</summary>
    public static void EnsureRegistered()
    {
        // The factory returns the instance already built, so looking a name up draws nothing.
        foreach (var (name, asset) in Built.Value) Assets.RegisterShared(name, () => asset);
    }
}
