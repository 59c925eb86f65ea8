/*
 * Builds a small walkable park purely from code and drives it with two behaviours. Load runs the
 * constructor inside the scene manager's callback; it places props, people and animals, then the
 * player and camera, and lastly the user interface, whose joystick is handed to the walker. From
 * then on DemoWalker turns the stick's direction into movement in Update, and DemoFollowCamera
 * reads the resulting position in LateUpdate. The interface draws with textures computed pixel by
 * pixel here, so it needs no image files.
 */
using System.Numerics;
using Shutterbug.Content;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;

namespace Shutterbug.Demo;

/// <summary>Keeps the camera behind and above the photographer.</summary>
public sealed class DemoFollowCamera : Behaviour
{
    public Transform? target;
    public Vector3 offset = new(0, 5.5f, -8.5f);
    public Vector3 lookOffset = new(0, 1.2f, 2.5f);

    /// <summary>
    /// The offsets are added along world axes, so the camera moves with the target but does not
    /// swing round when it turns. A target at (10, 0, 5) puts the camera at (10, 5.5, -3.5),
    /// looking at (10, 1.2, 7.5).
    /// </summary>
    protected override void LateUpdate()
    {
        if (target is null) return;
        var p = target.Position;
        Transform.Position = p + offset;
        Transform.LookAt(p + lookOffset, Vector3.UnitY);
    }
}

/// <summary>Walks the demo photographer with the floating joystick (finger, keys or gamepad).</summary>
public sealed class DemoWalker : Behaviour
{
    public float speed = 4f;
    public float turnSpeed = 720f;
    public FloatingJoystick? joystick;

    /// <summary>
    /// Stick X becomes world X and stick Y becomes world Z. That matches the screen only because
    /// the follow camera keeps looking along +Z; a turning camera would need the direction rotated
    /// first.
    /// </summary>
    protected override void Update()
    {
        var dir = joystick?.Direction ?? Vector2.Zero;
        // The squared length is compared, so a stick shorter than 0.01 counts as released. This
        // also keeps a zero vector out of LookRotation, and the player keeps the last facing.
        if (dir.LengthSquared() < 1e-4f) return;
        var move = new Vector3(dir.X, 0, dir.Y);
        // The direction is not normalised, so a half-pushed stick walks at half speed, 2 units a
        // second instead of 4.
        Transform.Position += move * speed * Time.DeltaTime;
        var want = MathUtil.LookRotation(move, Vector3.UnitY);
        var angle = MathUtil.Angle(Transform.Rotation, want);
        // The share of the remaining angle that this frame's turn allowance covers. At 60 frames a
        // second the allowance is 12, so with 90 left t is about 0.13, and with 12 or less it is 1
        // and the turn ends exactly. The small-angle case avoids dividing by almost zero.
        var t = angle < 1e-3f ? 1 : MathUtil.Clamp01(turnSpeed * Time.DeltaTime / angle);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, t);
    }
}

/// <summary>
/// A small park made in code (ground, paths, trees, benches, lamp posts and a few people) with a camera
/// that follows the photographer: the window's subject until the real scene loads.
/// </summary>
public sealed class DemoScene
{
    private static readonly Color Ink = Color.FromHex("#2b2d42");

    private readonly DemoWalker _player;

    private DemoScene(Scene scene)
    {
        // The lawn reaches past the fog so the park has no visible edge.
        Prop("Ground", PropLibrary.Ground, Vector3.Zero).Transform.LocalScale = new Vector3(4, 1, 4);
        // Segments sit 10 apart, at z -6, 4, 14, 24, 34 and 44.
        for (var i = 0; i < 6; i++) Prop($"Path {i}", PropLibrary.Path, new Vector3(0, 0, -6 + i * 10));
        // The cross path and plaza overlap the main path, so each is raised by another thousandth;
        // surfaces at the same height would flicker against each other.
        Prop("Cross path", PropLibrary.Path, new Vector3(0, 0.001f, 14), yaw: 90);
        Prop("Plaza", PropLibrary.Plaza, new Vector3(0, 0.002f, 14));
        Prop("Fountain", PropLibrary.Fountain, new Vector3(0, 0, 14), shadow: true);

        string[] trees = [PropLibrary.RoundTree, PropLibrary.PineTree, PropLibrary.BirchTree];
        // The fixed seed gives the same park on each run. Each tree draws X, Z, yaw and scale in
        // that order, so an added or moved draw changes the trees after it.
        var rnd = new Random(3);
        for (var i = 0; i < 26; i++)
        {
            var p = new Vector3(rnd.Next(-27, 27), 0, rnd.Next(-20, 28));
            // Clears the main path by pushing trees near x 0 sideways: -2 becomes -8 and 0 becomes
            // 6.
            if (MathF.Abs(p.X) < 3.5f) p.X += p.X < 0 ? -6 : 6;
            // Clears the plaza around z 14, testing the X already shifted above. A tree drawn at
            // (1, 12) first moves to x 7, which is still under 8, so it ends at (7, 21).
            if (MathF.Abs(p.Z - 14) < 4.5f && MathF.Abs(p.X) < 8) p.Z += 9;
            var t = Prop($"Tree {i}", trees[i % 3], p, yaw: rnd.Next(360), shadow: true);
            // Uniform scale from 0.85 up to just under 1.25.
            t.Transform.LocalScale = Vector3.One * (0.85f + (float)rnd.NextDouble() * 0.4f);
        }
        for (var i = 0; i < 10; i++)
            Prop($"Alley tree {i}", trees[i % 3], new Vector3(i % 2 == 0 ? -7f : 7.5f, 0, -2 + i * 3.4f), yaw: i * 37, shadow: true);
        for (var i = 0; i < 8; i++) Prop($"Bush {i}", PropLibrary.Bush, new Vector3(i % 2 == 0 ? -2.4f : 2.4f, 0, -2 + i * 3.3f), shadow: true);
        for (var i = 0; i < 4; i++) Prop($"Bench {i}", PropLibrary.Bench, new Vector3(i % 2 == 0 ? -2.3f : 2.3f, 0, 2 + i * 6), yaw: i % 2 == 0 ? 90 : -90, shadow: true);
        // Even lamps stand on the right, where even bushes and benches stand on the left.
        for (var i = 0; i < 5; i++) Prop($"Lamp {i}", PropLibrary.LampPost, new Vector3(i % 2 == 0 ? 1.9f : -1.9f, 0, -1 + i * 7), shadow: true);
        Prop("Flowers A", PropLibrary.FlowerBed, new Vector3(-5.5f, 0, 9), shadow: false);
        Prop("Flowers B", PropLibrary.FlowerBed, new Vector3(5.5f, 0, 19), shadow: false);
        Prop("Yellow car", PropLibrary.YellowCar, new Vector3(8.5f, 0, 4), yaw: 10, shadow: true);
        Prop("Red car", PropLibrary.RedCar, new Vector3(-9f, 0, 22), yaw: -100, shadow: true);
        for (var i = 0; i < 6; i++) Prop($"Fence {i}", PropLibrary.Fence, new Vector3(-12 + i * 2, 0, -8), shadow: false);

        string[] names = ["Person Alice", "Person Bob", "Person Chloe", "Person Dan", "Person Eve"];
        // Matched to names by index, so a new name needs a spot as well or the loop runs past the
        // end.
        Vector3[] spots = [new(-3.2f, 0, 8), new(3.4f, 0, 10.5f), new(-4.5f, 0, 17), new(4.2f, 0, 18.5f), new(-1.2f, 0, 23)];
        for (var i = 0; i < names.Length; i++)
        {
            var person = Characters.BuildPerson(11 + i * 7, name: names[i]);
            person.Transform.Position = spots[i];
            person.Transform.Rotation = MathUtil.Euler(0, 180 + (i % 2 == 0 ? 30 : -30), 0);
            var o = person.AddComponent<MeshOutline>();
            o.color = Ink;
            o.width = 0.02f;
        }
        var dog = Characters.BuildAnimal(AnimalKind.Dog, 2, name: "Dog");
        dog.Transform.Position = new Vector3(-2.2f, 0, 8.6f);
        dog.Transform.Rotation = MathUtil.Euler(0, 160, 0);
        var pigeon = Characters.BuildAnimal(AnimalKind.Pigeon, 5, name: "Pigeon");
        pigeon.Transform.Position = new Vector3(1.2f, 0, 12f);

        var player = Characters.BuildPerson(3, new PersonOptions { Photographer = true }, name: "Player");
        player.Transform.Position = new Vector3(0, 0, 0);
        _player = player.AddComponent<DemoWalker>();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().fieldOfView = 50f;
        cam.AddComponent<DemoFollowCamera>().target = player.Transform;
        // Repeats the follow camera's offset and lookOffset for a player at the origin, so the
        // view is already right before the first LateUpdate. Change both places together.
        cam.Transform.Position = new Vector3(0, 5.5f, -8.5f);
        cam.Transform.LookAt(new Vector3(0, 1.2f, 2.5f), Vector3.UnitY);

        // Until this assignment the walker reads its null joystick as no movement.
        _player.joystick = BuildUi();
        _ = scene;
    }

    /// <summary>
    /// Returns the renderer so that a caller can go on to scale the object through its Transform,
    /// as the ground and the trees do.
    /// </summary>
    private static MeshRenderer Prop(string name, string asset, Vector3 position, float yaw = 0, bool shadow = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        go.AddComponent<MeshFilter>().mesh = Assets.Get<Mesh>(asset);
        var r = go.AddComponent<MeshRenderer>();
        r.castsBlobShadow = shadow;
        return r;
    }

    public static DemoScene Load()
    {
        DemoScene? demo = null;
        SceneManager.Load("Demo", s => demo = new DemoScene(s));
        // The null-forgiving return relies on SceneManager.Load having run the callback before it
        // returns.
        return demo!;
    }

    public Transform Player => _player.Transform;

    /// <summary>A chat bubble with bold text and an inline sprite, and the floating joystick in the lower half.</summary>
    private static FloatingJoystick BuildUi()
    {
        // The slice borders equal the corner radius of 18, so stretching affects only the 12-pixel
        // middle and the corners keep their shape.
        var bubbleSprite = new Sprite(RoundedRect(48, 18), new Rect(0, 0, 48, 48), new Vector4(18, 18, 18, 18), "bubble");
        var disc = new Sprite(Disc(96), "disc");
        var sprites = new SpriteSet("Demo");
        sprites.Add("heart", new Sprite(HeartTexture(48), "heart"));

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var root = canvasGo.Transform;

        // Anchored across the top edge: a size delta of -96 leaves 48 units free on each side, and
        // the bubble hangs 90 below the top, 230 tall.
        var bubble = Rect("Bubble", root, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -90), new(-96, 230));
        var bubbleImage = bubble.GameObject.AddComponent<Image>();
        bubbleImage.Sprite = bubbleSprite;
        bubbleImage.Type = ImageType.Sliced;
        bubbleImage.PixelsPerUnitMultiplier = 0.5f;
        var text = Rect("Text", bubble.Transform, new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-90, -60));
        var label = text.GameObject.AddComponent<Label>();
        // The sprite tag's name must match the key added to the sprite set above.
        label.Text = "<b>Shutterbug</b> <sprite name=heart>\nTake my photo by the <color=#2f9e44>trees</color>!";
        label.FontSize = 52;
        label.Color = Ink;
        label.WordWrap = true;
        label.SpriteSet = sprites;

        var area = Rect("Joystick", root, new(0, 0), new(1, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The invisible image gives the lower half of the screen something for the raycaster to
        // hit. Ring and knob opt out as raycast targets, so touches on them still reach this area.
        area.GameObject.AddComponent<Image>().Color = Color.Clear;
        var joystick = area.GameObject.AddComponent<FloatingJoystick>();
        var ring = Rect("Ring", area.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 300));
        var ringImage = ring.GameObject.AddComponent<Image>();
        ringImage.Sprite = disc;
        ringImage.Color = new Color(1, 1, 1, 0.35f);
        ringImage.RaycastTarget = false;
        // A child of the ring, so the knob travels along when the ring is moved.
        var knob = Rect("Knob", ring.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(130, 130));
        var knobImage = knob.GameObject.AddComponent<Image>();
        knobImage.Sprite = disc;
        knobImage.Color = new Color(1, 1, 1, 0.9f);
        knobImage.RaycastTarget = false;
        joystick.Background = ring;
        joystick.Handle = knob;
        return joystick;
    }

    /// <summary>
    /// Size is added to the span between the anchors: zero with spread anchors fills that span,
    /// while with equal anchors it is the full size.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    private static Texture2D RoundedRect(int size, float radius)
    {
        var t = new Texture2D(size, size) { Name = "bubble" };
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Distance beyond an inner box that ends where the corners begin. For size 48 and
            // radius 18 the box reaches 6 from the centre, so dx and dy are both 0 inside it and
            // only corner pixels have both above 0.
            var dx = MathF.Max(0, MathF.Abs(x + 0.5f - size / 2f) - (size / 2f - radius));
            var dy = MathF.Max(0, MathF.Abs(y + 0.5f - size / 2f) - (size / 2f - radius));
            // Alpha falls from 1 to 0 over one pixel around the radius, which smooths the edge.
            // The corner pixel lies about 24.7 out and becomes 0; the middle of an edge lies 17.5
            // out and stays 1.
            var a = MathUtil.Clamp01(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f);
            t.SetPixel(x, y, new Color(1, 1, 1, a));
        }
        t.Apply();
        return t;
    }

    private static Texture2D Disc(int size)
    {
        var t = new Texture2D(size, size) { Name = "disc" };
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f));
            // Opaque up to one pixel inside the rim, then fading to 0 at the rim itself.
            t.SetPixel(x, y, new Color(1, 1, 1, MathUtil.Clamp01(size / 2f - d)));
        }
        t.Apply();
        return t;
    }

    private static Texture2D HeartTexture(int size)
    {
        var t = new Texture2D(size, size) { Name = "heart" };
        var red = Color.FromHex("#ff4d6d");
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Implicit heart curve, point up.
            var u = (x + 0.5f) / size * 2.6f - 1.3f;
            // V spans -1.2 to 1.4 rather than being centred, because the curve reaches further on
            // its positive side than on its negative one.
            var v = (y + 0.5f) / size * 2.6f - 1.2f;
            // Negative inside the curve and positive outside: the origin gives -1, which is
            // painted red. The edge is hard, with no partly transparent pixels.
            var f = MathF.Pow(u * u + v * v - 1, 3) - u * u * v * v * v;
            t.SetPixel(x, y, f <= 0 ? red : Color.Clear);
        }
        t.Apply();
        return t;
    }
}
