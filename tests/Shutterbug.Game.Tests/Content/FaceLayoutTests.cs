/*
 * Runs the loaded game headless and checks with screen rectangles that the interface leaves faces,
 * wanted items and the caption in view. One theory plays the real flow for six people in turn:
 * warp in front of them, sit through the dialog, take a photo, inspect the post and wait for
 * gameplay to return. The other skips play, giving the feed a blank picture with a stated face and
 * items, then compares the pieces with the positions recorded before the photo. Both hold faces
 * and items as fractions of the photo and turn them into pixels only once the post is laid out,
 * because the photo's place on screen is read from the feed.
 */
using System.Numerics;
using Shutterbug.Content;
using Shutterbug.Game.Feed;
using Shutterbug.Game.Persons;
using Shutterbug.Game.Photo;
using Shutterbug.Game.UI;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Navigation;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.Content;

/// <summary>
/// The task bubble and the feed post against the faces of the park's six people and the items they ask
/// for, on a phone, in landscape and under a notch.
/// </summary>
public class FaceLayoutTests
{
    /// <summary>
    /// The rows are portrait, landscape, and portrait with a 90 px notch and a 40 px home bar. All
    /// six people are played in one host per row, so each round has to end back in gameplay before
    /// the next can start.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0)]
    [InlineData(1280, 720, 0, 0)]
    [InlineData(540, 960, 90, 40)]
    public void Neither_the_task_bubble_nor_the_feed_post_covers_a_face_or_a_wanted_item(int width, int height, int notch, int homeBar)
    {
        using var host = new HeadlessHost(width, height);
        // Rects start at the bottom left, so the home bar becomes the Y offset and both bars come
        // off the height: 960 with 90 and 40 leaves 830 px, from Y 40 to 870.
        if (notch > 0 || homeBar > 0) Screen.SetSafeArea(new Rect(0, homeBar, width, height - notch - homeBar));
        GameRandom.Seed(7);
        var scene = GameContent.Load();
        host.Frames(3);
        var ui = scene.Find("Screens")!.GetComponent<GameScreens>()!.Ui!;
        var bubble = ui.Dialog.emojiMessage;
        var feed = ui.Feed;
        var camera = scene.Find("Main Camera")!.GetComponent<PhotoCamera>()!;
        var player = scene.Find("Player")!;
        var people = scene.AllObjects().Where(o => o.GetComponent<PersonProvider>() is { } p && o.GetComponent<TaskListProvider>() is not null).ToList();
        // Without this count an empty list would skip the loop below and pass without checking
        // anything.
        Assert.Equal(6, people.Count);
        foreach (var person in people)
        {
            var entity = person.GetComponent<PersonProvider>()!.Entity;
            // Single also throws when a person has no mesh named "head" or more than one, so a
            // renamed mesh fails here instead of going unmeasured.
            var head = person.GetComponentsInChildren<MeshRenderer>().Single(r => r.Mesh?.Name == "head");
            // Standing 1.7 units in front of the person is what sets off the conversation; no key
            // is pressed for it.
            Assert.True(player.GetComponent<NavMeshAgent>()!.Warp(person.Transform.Position + person.Transform.Forward * 1.7f));
            Assert.True(host.RunUntil(() => entity.Has<DialogStartedMarker>(), 2), $"{person.Name}: no conversation");

            var checkedFrames = 0;
            // The condition does the checking as a side effect: it looks at the bubble each time
            // it is polled and ends the wait only when the dialog is finished.
            Assert.True(host.RunUntil(() =>
            {
                if (bubble.GameObject.ActiveInHierarchy && UIManager.Instance.ActiveNode != "TakePhoto")
                {
                    var face = ClearOfFace.ScreenBox(Camera.Main!, head.Bounds);
                    var b = bubble.PixelRect;
                    var overlap = b.X < face.XMax && b.XMax > face.X && b.Y < face.YMax && b.YMax > face.Y;
                    // The first frame it appears may still be moving aside; from then on the face stays clear.
                    if (checkedFrames++ > 0) Assert.False(overlap, $"{person.Name} at {width}×{height}: task bubble {b} over the face {face}");
                }
                return entity.Has<DialogFinishedMarker>();
            }, 10), $"{person.Name}: the dialog never finished");
            // Guards against a bubble that hardly showed. The first counted frame is not asserted,
            // so the smallest passing count, 61, means 60 real overlap checks.
            Assert.True(checkedFrames > 60, $"{person.Name}: the task bubble was only up {checkedFrames} frames");

            // A photo as the camera first frames them; where the face and the wanted items landed in it.
            host.KeyDown(Key.C); host.Frame(); host.KeyUp(Key.C);
            // The shutter is pressed 20 frames after the camera key, with no steering in between,
            // so the framing is the camera's own.
            host.Frames(20);
            host.KeyDown(Key.Space); host.Frame(); host.KeyUp(Key.Space);
            // Measured right after the shutter frame and before the wait for the result, so it
            // describes the view at the shot and not whatever the camera shows later.
            var faceAt = Fraction(ClearOfFace.SilhouetteBox(Camera.Main!, head), new Vector2(Screen.Width, Screen.Height));
            Assert.True(host.RunUntil(() => entity.Has<PhotoResult>(), 3), $"{person.Name}: no photo");
            var wanted = entity.Get<TaskList>().RequiredItems;
            var pass = camera.Judge.LastPass;
            // An item counts when its kind was asked for, at least one of its pixels shows in the
            // judge's pass, and it does not hang under the person being photographed. Boxes are
            // divided by the pass's own size, which need not be the screen's.
            var items = camera.Judge.Items()
                .Where(i => wanted.Contains(i.Kind) && pass.Visible(i.Label) > 0 && !Under(camera.Judge.ItemOf(i.Label)!.Transform, person.Transform))
                .Select(i => (i.Kind, Box: Fraction(pass.VisibleBox(i.Label), new Vector2(pass.Width, pass.Height)))).ToList();

            // The post once its stamp has landed: nothing over the face, the animals asked for or the caption.
            var stamp = entity.Get<PhotoResult>().Success ? feed.successImage : feed.failImage;
            // The stamp has landed when its scale is down to 1; the extra 0.001 absorbs float
            // error. Which stamp to wait for depends on the verdict.
            Assert.True(host.RunUntil(() => stamp.GameObject.ActiveInHierarchy && stamp.LocalScale.X <= 1.001f, 8), $"{person.Name}: no stamp");
            host.Frame();
            var photo = feed.photo.RectTransform.PixelRect;
            var face = OnPhoto(faceAt, photo);
            var caption = Union(FeedLayout.TextBox(feed.headerText), FeedLayout.TextBox(feed.bodyText));
            // The stamp goes in with its upright box for the item check further down, although the
            // face and caption checks use its turned corners instead.
            var pieces = new List<(string Name, Rect Box)>
            {
                ("likes", Counter(feed.likesText)), ("comments", Counter(feed.commentsText)),
                ("shares", Counter(feed.sharesText)), ("saves", Counter(feed.savesText)), ("stamp", stamp.PixelRect),
            };
            // The reasons panel takes part only while it is shown; when hidden it covers nothing,
            // whatever its rectangle says.
            if (feed.reasonPanel is { } panel && panel.GameObject.ActiveInHierarchy) pieces.Add(("reasons", panel.PixelRect));
            var where = $"{person.Name} at {width}×{height} notch {notch} (face {feed.Content.Face} vs {faceAt}, spots {feed.Layout.Chosen})";
            foreach (var (name, box) in pieces)
            {
                if (name == "stamp") continue; // turned: its corners are checked below
                Assert.False(Overlap(box, face), $"{where}: the {name} {box} over the face {face}");
                Assert.False(Overlap(box, caption), $"{where}: the {name} {box} over the caption {caption}");
            }
            var corners = new Vector2[4];
            FeedLayout.Corners(stamp, corners);
            Assert.False(FeedLayout.QuadOverlaps(corners, Vector2.Zero, face, 0), $"{where}: the stamp {stamp.PixelRect} over the face {face}");
            Assert.False(FeedLayout.QuadOverlaps(corners, Vector2.Zero, caption, 0), $"{where}: the stamp over the caption {caption}");
            // Every kind asked for stays in sight: a small animal wholly, a big tree at least half, one of them at least.
            bool InSight(Rect at)
            {
                var box = OnPhoto(at, photo);
                // The box is still in fractions here, so width times height is the item's share of
                // the photo: 0.1 by 0.2 is 0.02 of it. Below BigShare no piece may touch the item
                // at all.
                if (at.Width * at.Height < FeedLayout.BigShare) return pieces.All(p => !Overlap(p.Box, box));
                // The shares covered by the pieces are added up, so ground under two pieces counts
                // twice. Covers of 0.3 and 0.25 make 0.55 and fail.
                return pieces.Sum(p => FeedLayout.Covered(p.Box, box)) < 0.5f;
            }
            // Kinds come from the items seen in the photo, so a wanted kind that never got into
            // the shot is not demanded here.
            foreach (var kind in items.Select(i => i.Kind).Distinct())
                Assert.True(items.Any(i => i.Kind == kind && InSight(i.Box)),
                    $"{where}: every {kind} covered: " + string.Join(", ", items.Where(i => i.Kind == kind).Select(i =>
                        $"{OnPhoto(i.Box, photo)} under the {string.Join(" and ", pieces.Where(p => Overlap(p.Box, OnPhoto(i.Box, photo))).Select(p => p.Name))}")));
            // The post has to close by itself before the next person is visited.
            Assert.True(host.RunUntil(() => UIManager.Instance.ActiveNode == "Gameplay", 12), $"{person.Name}: the post never closed");
        }
    }

    // Photos given outright: the face and items as fractions of the photo, from its bottom left.
    private static readonly Rect MidFace = new(0.42f, 0.55f, 0.16f, 0.15f);

    /// <summary>
    /// A piece named in neither of the last two columns may stay or move; it is still held to the
    /// overlap checks. Null in the last column means that no piece is required to move.
    /// </summary>
    public static TheoryData<string, int, int, int, bool, Rect, PhotoContent.Subject[], string[], string?> Posts => new()
    {
        // name, screen, notch, viral, face, items, the pieces that keep their own spot, the one that must move
        { "nothing in the way", 540, 960, 0, true, MidFace, [], ["counters", "stamp"], null },
        { "nothing in the way, a flop with reasons", 540, 960, 0, false, MidFace, [], ["counters", "stamp", "reasons"], null },
        { "a pigeon under the likes", 540, 960, 0, true, MidFace, [new(new Rect(0.85f, 0.4f, 0.07f, 0.05f), TaskItem.Pigeon, true)], ["stamp"], "counters" },
        { "a face low, where the stamp lands", 540, 960, 0, true, new Rect(0.38f, 0.3f, 0.16f, 0.12f), [], ["counters"], "stamp" },
        { "a face high, under the reasons, with a notch", 540, 960, 90, false, new Rect(0.4f, 0.8f, 0.2f, 0.1f), [], [], "reasons" },
        { "landscape: the caption is wide", 1280, 720, 0, true, MidFace, [], ["counters"], "stamp" },
        { "landscape: a parrot by the counters", 1280, 720, 0, false, MidFace, [new(new Rect(0.92f, 0.45f, 0.04f, 0.08f), TaskItem.Parrot, true)], [], "counters" },
    };

    /// <summary>
    /// Checks two things per row: the listed pieces kept or left their recorded spots, and wherever
    /// they ended up nothing overlaps.
    /// </summary>
    [Theory]
    [MemberData(nameof(Posts))]
    public void A_post_keeps_its_pieces_where_they_are_laid_out_unless_they_would_cover_the_face_an_item_or_the_caption(
        string name, int width, int height, int notch, bool viral, Rect face, PhotoContent.Subject[] items, string[] staying, string? moving)
    {
        using var host = new HeadlessHost(width, height);
        // The 40 px home bar comes only with a notch: 90 gives a safe area from Y 40 to 870.
        if (notch > 0) Screen.SetSafeArea(new Rect(0, 40, width, height - notch - 40));
        GameRandom.Seed(7);
        var scene = GameContent.Load();
        host.Frames(3);
        var feed = scene.Find("Screens")!.GetComponent<GameScreens>()!.Ui!.Feed;
        var stamp = viral ? feed.successImage : feed.failImage;
        var counters = new[] { feed.likesText, feed.commentsText, feed.sharesText, feed.savesText }.Select(l => l.RectTransform.ParentRect!).ToArray();
        // The order matters to Stayed below: 0 to 3 are the counters, 4 the stamp, 5 the reasons.
        // It is read before the photo is set, so it holds the untouched layout.
        var home = counters.Select(c => c.AnchoredPosition).Append(stamp.AnchoredPosition).Append(feed.reasonPanel!.AnchoredPosition).ToArray();

        // The picture is blank; the face and items come from the Content.Set call and not from
        // anything drawn.
        feed.SetPhoto(new Texture2D(width, height, TextureFormat.RGB24));
        feed.Content.Set(face, items);
        feed.BodyText = "Cat meets pigeon. Nobody panics. <b>#peace</b>";
        feed.FailureReason = viral ? "" : "<sprite name=Dog> No dog in the picture\n<sprite name=NoRedCar> A red car got in the shot";
        feed.PlayAnimation(viral);
        feed.Hurry(); // the stamp lands now
        host.RunUntil(() => stamp.LocalScale.X <= 1.001f, 2);

        // Positions are compared exactly, without tolerance. The four counters count as one piece,
        // so a shift of any of them means "counters" moved.
        bool Stayed(string piece) => piece switch
        {
            "counters" => counters.Select(c => c.AnchoredPosition).SequenceEqual(home.Take(4)),
            "stamp" => stamp.AnchoredPosition == home[4],
            _ => feed.reasonPanel.AnchoredPosition == home[5],
        };
        foreach (var piece in staying) Assert.True(Stayed(piece), $"{name}: the {piece} moved (spots {feed.Layout.Chosen})");
        if (moving is not null) Assert.False(Stayed(moving), $"{name}: the {moving} stayed");

        var photo = feed.photo.RectTransform.PixelRect;
        var faceBox = OnPhoto(face, photo);
        var caption = Union(FeedLayout.TextBox(feed.headerText), FeedLayout.TextBox(feed.bodyText));
        var boxes = counters.Select((c, i) => (Name: "counter " + i, Box: c.PixelRect)).ToList();
        // A viral post is given an empty failure reason, so its panel is left out of the checks.
        if (!viral) boxes.Add(("reasons", feed.reasonPanel.PixelRect));
        var corners = new Vector2[4];
        FeedLayout.Corners(stamp, corners);
        foreach (var (piece, box) in boxes)
        {
            Assert.False(Overlap(box, faceBox), $"{name}: the {piece} {box} over the face {faceBox}");
            Assert.False(Overlap(box, caption), $"{name}: the {piece} {box} over the caption {caption}");
            // Half a pixel of rounding is forgiven on each side. The stamp is not among these
            // boxes, so it is not held to the safe area.
            Assert.True(box.X >= Screen.SafeArea.X - 0.5f && box.XMax <= Screen.SafeArea.XMax + 0.5f && box.Y >= Screen.SafeArea.Y - 0.5f && box.YMax <= Screen.SafeArea.YMax + 0.5f,
                $"{name}: the {piece} {box} leaves the safe area {Screen.SafeArea}");
        }
        Assert.False(FeedLayout.QuadOverlaps(corners, Vector2.Zero, faceBox, 0), $"{name}: the stamp over the face");
        Assert.False(FeedLayout.QuadOverlaps(corners, Vector2.Zero, caption, 0), $"{name}: the stamp over the caption");
        // Items given here must be wholly clear of the pieces, whatever their size; the
        // half-covered allowance of the played test does not apply.
        foreach (var item in items)
        {
            var at = OnPhoto(item.Box, photo);
            foreach (var (piece, box) in boxes) Assert.False(Overlap(box, at), $"{name}: the {piece} over the {item.Kind}");
            Assert.False(FeedLayout.QuadOverlaps(corners, Vector2.Zero, at, 0), $"{name}: the stamp over the {item.Kind}");
        }
    }

    /// <summary>
    /// Strict comparisons, so boxes that only share an edge do not overlap: one ending at X 100 and
    /// one starting at 100 are apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;

    private static Rect Fraction(Rect r, Vector2 size) => new(r.X / size.X, r.Y / size.Y, r.Width / size.X, r.Height / size.Y);

    /// <summary>
    /// Inverse of Fraction when given the photo's box. On a photo at (20, 100) sized 500 by 800,
    /// MidFace lands at (230, 540) and measures 80 by 120.
    /// </summary>
    private static Rect OnPhoto(Rect f, Rect photo) => new(photo.X + f.X * photo.Width, photo.Y + f.Y * photo.Height, f.Width * photo.Width, f.Height * photo.Height);

    /// <summary>
    /// Joins the figure's text to its parent's box, so a number wider than its counter is still
    /// checked in full.
    /// </summary>
    private static Rect Counter(Label figure) => Union(figure.RectTransform.ParentRect!.PixelRect, FeedLayout.TextBox(figure));

    /// <summary>
    /// A box without width counts as empty and gives way to the other, so it cannot stretch the
    /// result towards its own corner. Otherwise (10, 10, 20, 5) and (40, 0, 10, 10) join to (10, 0,
    /// 40, 15).
    /// </summary>
    private static Rect Union(Rect a, Rect b)
    {
        if (a.Width <= 0) return b;
        if (b.Width <= 0) return a;
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    /// <summary>
    /// Climbs the parents from t, and t itself counts, so the root is under itself.
    /// </summary>
    private static bool Under(Transform t, Transform root)
    {
        for (Transform? p = t; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }
}
