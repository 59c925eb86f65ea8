/*
 * Checks how PhotoJudge decides which task items a photo shows and turns that into a verdict on a
 * task list. Scenes are built from plain boxes in front of a fixed camera. The judge draws an
 * identity pass, counts the visible and unoccluded pixels under each item's label, and returns the
 * recognised kinds as a bit mask. Other tests feed the threshold and verdict functions with bare
 * numbers, and one swaps in a backend that finishes the pass a frame late.
 */
using System.Numerics;
using Shutterbug.Game.Photo;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;
using static Shutterbug.Game.Tests.Movement.MovementFixture;

namespace Shutterbug.Game.Tests.Photo;

public class PhotoJudgeTests
{
    private const int W = 540, H = 960;

    private static Camera Camera()
    {
        // The qualified name is needed because Camera in an expression here means this method,
        // while in type positions, as in AddComponent, it still means the class.
        var go = new GameObject("Main Camera") { Tag = Platform.Rendering.Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0, 1, 0);
        return go.AddComponent<Camera>();
    }

    /// <summary>A box; a task item of <paramref name="kind"/> when given one, else scenery that hides what is behind it.</summary>
    private static GameObject Box(Vector3 at, Vector3 size, TaskItem? kind = null, Transform? parent = null)
    {
        var go = new GameObject(kind?.ToString() ?? "wall", parent);
        // The object stays inactive until its mesh and item data are filled in, because providers
        // attach their data when they are enabled.
        go.SetActive(false);
        // The position is set in world space after parenting, so a child lands at the given point
        // wherever its parent is.
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().mesh = new MeshBuilder().Box(Vector3.Zero, size, Color.White).ToMesh("box");
        go.AddComponent<MeshRenderer>();
        if (kind is { } k) go.AddComponent<TaskItemObjectProvider>().data = new TaskItemObject { TaskItem = k };
        go.SetActive(true);
        return go;
    }

    // A 0.6 m dog 5 m ahead covers about 100×100 of the 540×960 picture: 2 % of it.
    private static readonly Vector3 Dog = new(0, 1, 5);
    /// <summary>
    /// Pixel size falls with distance, which decides the far scenes. At 16 m the dog is about 100 ×
    /// 5 / 16 ≈ 31 pixels wide, some 960 in area and above the lower bound of 778. At 60 m it is
    /// about 8 wide, some 70 in area and far below it.
    /// </summary>
    private static readonly Vector3 DogSize = new(0.6f);

    /// <summary>
    /// Each scene holds one task item. The two cases with the 1 × 1 wall differ only in its fade,
    /// so the fade alone turns the result. In the last case the item itself is a speck of 0.01 that
    /// could not pass; only pixels of its unlabelled child can make it count.
    /// </summary>
    public static TheoryData<string, Action, bool> Scenes => new()
    {
        { "in plain view", () => Box(Dog, DogSize, TaskItem.Dog), true },
        { "behind the camera", () => Box(new Vector3(0, 1, -5), DogSize, TaskItem.Dog), false },
        { "just outside the side of the frame", () => Box(new Vector3(2.0f, 1, 5), DogSize, TaskItem.Dog), false },
        { "wholly behind a wall", () => { Box(Dog, DogSize, TaskItem.Dog); Box(new Vector3(0, 1, 3), new Vector3(1, 1, 0.1f)); }, false },
        { "behind a wall the camera has faded", () => { Box(Dog, DogSize, TaskItem.Dog); Box(new Vector3(0, 1, 3), new Vector3(1, 1, 0.1f)).GetComponent<MeshRenderer>()!.fade = 0.75f; }, true },
        { "a third hidden by a post", () => { Box(Dog, DogSize, TaskItem.Dog); Box(new Vector3(-0.2f, 1, 3), new Vector3(0.12f, 2, 0.1f)); }, true },
        { "only a sliver beside a wall", () => { Box(Dog, DogSize, TaskItem.Dog); Box(new Vector3(-0.07f, 1, 3), new Vector3(0.62f, 2, 0.1f)); }, false },
        { "a big tree 30 m off", () => Box(new Vector3(0, 4, 30), new Vector3(6, 8, 6), TaskItem.Tree), true },
        { "a whole small dog far off", () => Box(new Vector3(0, 1, 16), DogSize, TaskItem.Dog), true },
        { "a speck too small to tell", () => Box(new Vector3(0, 1, 60), DogSize, TaskItem.Dog), false },
        { "parts under the item count as the item", () => Box(Dog, DogSize, parent: Box(new Vector3(-0.5f, 1, 5), new Vector3(0.01f), TaskItem.Dog).Transform), true },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void An_item_is_in_the_picture_when_enough_of_it_shows_to_recognise_it(string name, Action scene, bool shown)
    {
        using var host = new HeadlessHost(W, H);
        Camera camera = null!;
        Build(() =>
        {
            camera = Camera();
            scene();
        });
        host.Frame();
        var judge = new PhotoJudge();
        // The kind to look for is taken from the case's name, so a scene with a tree must have
        // "tree" in its name and a dog scene must not.
        var kind = name.Contains("tree") ? TaskItem.Tree : TaskItem.Dog;
        judge.Look(camera, W, H);
        Assert.True(shown == judge.Showed(kind), $"{name}: visible {judge.LastPass.Visible(1)} of {judge.LastPass.Unoccluded(1)}");
    }

    /// <summary>
    /// Two conditions have to hold. At least 0.15 % of the photo must show the item (777.6 pixels,
    /// so 778 passes), and the visible part must reach either 35 % of the item or 3 % of the photo.
    /// The row with 15552 of 500000 shows only about 3 % of the item and passes through the second
    /// alternative.
    /// </summary>
    public static TheoryData<int, int, bool> Counts => new()
    {
        // 518 400 pixels: 1.5 % of them is 778, 3 % is 15 552.
        { 0, 0, false },
        { 777, 777, false },     // whole but too small
        { 778, 778, true },
        { 1000, 2858, false },   // 35 % of 2858 is 1000.3
        { 1001, 2858, true },
        { 15552, 500000, true }, // plainly in it, however much is hidden
        { 15551, 500000, false },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Thresholds_are_shares_of_the_photo_and_of_the_item(int visible, int unoccluded, bool shown) =>
        Assert.Equal(shown, PhotoJudge.Shows(visible, unoccluded, W * H));

    [Fact]
    public void The_same_shot_is_judged_alike_at_any_size_of_the_same_shape()
    {
        using var host = new HeadlessHost(W, H);
        Camera camera = null!;
        Build(() =>
        {
            camera = Camera();
            Box(Dog, DogSize, TaskItem.Dog);
            Box(new Vector3(-0.2f, 1, 3), new Vector3(0.12f, 2, 0.1f));
            // At 16 m the cat is only a little above the lower bound, so a bound that did not grow
            // with the picture would upset the comparison. The larger picture has four times the
            // pixels, and its bound rises from 778 to about 3110.
            Box(new Vector3(1.2f, 1, 16), DogSize, TaskItem.Cat);
        });
        host.Frame();
        var judge = new PhotoJudge();
        var big = judge.Look(camera, 1080, 1920);
        Assert.Equal(PhotoJudge.Bit(TaskItem.Dog) | PhotoJudge.Bit(TaskItem.Cat), big);
        Assert.Equal(big, judge.Look(camera, W, H));
    }

    /// <summary>Draws the photo at once and its identity pass a frame later, from what was frozen, as the window does.</summary>
    private sealed class LaterBackend : IRenderBackend
    {
        public void RenderCamera(Camera camera, RenderTexture? target) => SoftwareRenderer.Shared.RenderCamera(camera, target);

        public void ReadPixels(RenderTexture? source, Rect rect, Texture2D destination, int destX, int destY) =>
            SoftwareRenderer.Shared.ReadPixels(source, rect, destination, destX, destY);

        public PendingCapture BeginCapture(Camera camera, RenderTexture target, Texture2D picture, IdentityPass? identity)
        {
            RenderCamera(camera, target);
            ReadPixels(target, new Rect(0, 0, target.Width, target.Height), picture, 0, 0);
            // Freezing has to happen inside this call. The identity pass is drawn in a later
            // frame, and objects may have moved by then.
            identity!.Freeze(camera);
            return new Later(identity, target.Width, target.Height);
        }

        private sealed class Later(IdentityPass pass, int width, int height) : PendingCapture
        {
            /// <summary>
            /// The field initialiser runs when the capture is created, so this holds the shutter's
            /// frame number.
            /// </summary>
            private readonly int _begun = Time.FrameCount;
            public override bool IsDone => _done;
            private bool _done;

            public override bool Step()
            {
                // Work is done only once the frame counter has moved on, so repeated calls within
                // the shutter's frame keep returning false.
                if (!_done && Time.FrameCount != _begun) Finish();
                return _done;
            }

            public override void Finish()
            {
                // A second call does nothing, so the frozen pass is drawn once however Step and
                // Finish are mixed.
                if (_done) return;
                SoftwareRenderer.Shared.RenderFrozenIdentity(width, height, pass);
                _done = true;
            }
        }
    }

    [Fact]
    public void A_shot_finished_frames_later_is_judged_as_of_its_moment_and_a_look_meanwhile_leaves_it_alone()
    {
        using var host = new HeadlessHost(W, H);
        Camera camera = null!;
        GameObject dog = null!;
        Build(() =>
        {
            camera = Camera();
            dog = Box(Dog, DogSize, TaskItem.Dog);
        });
        host.Frame();
        Graphics.Backend = new LaterBackend();
        var judge = new PhotoJudge();
        var shot = judge.BeginCapture(camera, new RenderTexture(W, H), new Texture2D(W, H, TextureFormat.RGB24));
        dog.Transform.Position = new Vector3(0, 1, -5); // runs off behind the camera right after the shutter
        // This look sees the dog behind the camera and finds nothing. It must not overwrite the
        // pass that the pending shot will be judged from.
        Assert.Equal(0, judge.Look(camera, W, H));
        Assert.False(shot.Step()); // nothing more within the shutter's frame
        host.Frame();
        Assert.True(shot.Step());
        // The dog is still behind the camera at this point, so its bit can only come from the
        // state frozen at the shutter.
        Assert.Equal(PhotoJudge.Bit(TaskItem.Dog), judge.DecideShot());
        Assert.True(judge.LastPass.Visible(1) > 0);
    }

    [Fact]
    public void Each_item_is_boxed_where_its_visible_pixels_lie_from_the_bottom_left_as_screen_points_are()
    {
        using var host = new HeadlessHost(W, H);
        Camera camera = null!;
        Build(() =>
        {
            camera = Camera();
            Box(new Vector3(1, 1.6f, 5), DogSize, TaskItem.Dog);     // up and to the right
            Box(new Vector3(-1, 0.5f, 5), DogSize, TaskItem.Cat);    // down and to the left, its left half behind a post
            Box(new Vector3(-1.1f, 0.5f, 4), new Vector3(0.6f, 2, 0.1f));
        });
        host.Frame();
        var judge = new PhotoJudge();
        judge.Look(camera, W, H);
        // Labels are looked up by kind, so the test does not depend on the order in which items
        // are numbered. Single throws unless the kind occurs exactly once.
        Rect BoxOf(TaskItem kind) => judge.LastPass.VisibleBox(judge.Items().Single(i => i.Kind == kind).Label);
        Vector3 At(float x, float y, float z) => camera.WorldToScreenPoint(new Vector3(x, y, z));

        // The dog in plain view spans its projected corners, to a pixel or two.
        var dog = BoxOf(TaskItem.Dog);
        // The three bits of i choose the low or high side on x, y and z: i = 5 gives (1.3, 1.3,
        // 5.3). All eight corners are needed, since perspective puts the left edge on the far face
        // (0.7 / 5.3) and the right edge on the near face (1.3 / 4.7).
        var corners = Enumerable.Range(0, 8).Select(i => At((i & 1) == 0 ? 0.7f : 1.3f, (i & 2) == 0 ? 1.3f : 1.9f, (i & 4) == 0 ? 4.7f : 5.3f)).ToList();
        var (low, high) = (new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y)), new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y)));
        Assert.InRange(dog.X, low.X - 2, low.X + 2);
        Assert.InRange(dog.Y, low.Y - 2, low.Y + 2);
        Assert.InRange(dog.XMax, high.X - 2, high.X + 2);
        Assert.InRange(dog.YMax, high.Y - 2, high.Y + 2);
        // Of the cat only what the post leaves shows: its box starts at the post's edge.
        var cat = BoxOf(TaskItem.Cat);
        var edge = At(-0.8f, 0.5f, 4.05f).X; // the post's far edge is its silhouette there
        Assert.True(Math.Abs(cat.X - edge) <= 3, $"the cat's box {cat} does not start at the post's edge {edge}");
        // Screen y grows upward and the level camera's own height lies at H / 2, so the cat below
        // it must end under that line and the dog above it must start over it.
        Assert.True(cat.YMax < H / 2f && dog.Y > H / 2f, $"cat {cat} and dog {dog} on the wrong halves");
        // Nothing that shows has no box; nothing absent has one.
        Assert.Equal(default, judge.LastPass.VisibleBox(99));
    }

    [Fact]
    public void Verdicts_list_missing_and_prohibited_kinds_once_each_in_list_order()
    {
        var tasks = new TaskList { RequiredItems = [TaskItem.Dog, TaskItem.Cat, TaskItem.Dog, TaskItem.Pig], ProhibitedItems = [TaskItem.Tree, TaskItem.RedCar, TaskItem.Tree] };
        // The mask holds the kinds that were seen. Cat is required and seen, so it is not missing;
        // Dog is listed twice but reported once. An empty task list succeeds even with an empty
        // mask.
        var v = PhotoJudge.Judge(tasks, PhotoJudge.Bit(TaskItem.Cat) | PhotoJudge.Bit(TaskItem.Tree) | PhotoJudge.Bit(TaskItem.RedCar));
        Assert.Equal([TaskItem.Dog, TaskItem.Pig], v.Missing);
        Assert.Equal([TaskItem.Tree, TaskItem.RedCar], v.Prohibited);
        Assert.False(v.Success);
        Assert.True(PhotoJudge.Judge(new TaskList(), 0).Success);
    }
}
