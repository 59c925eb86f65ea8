using System.Numerics;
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

    protected override void Update()
    {
        var dir = joystick?.Direction ?? Vector2.Zero;
        if (dir.LengthSquared() < 1e-4f) return;
        var move = new Vector3(dir.X, 0, dir.Y);
        Transform.Position += move * speed * Time.DeltaTime;
        var want = MathUtil.LookRotation(move, Vector3.UnitY);
        var angle = MathUtil.Angle(Transform.Rotation, want);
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
    private static readonly Color GrassA = Color.FromHex("#7cc36a");
    private static readonly Color GrassB = Color.FromHex("#69b35c");
    private static readonly Color Path = Color.FromHex("#e8d3a2");
    private static readonly Color Bark = Color.FromHex("#8a5a3b");
    private static readonly Color Leaf = Color.FromHex("#4fa65a");
    private static readonly Color LeafLight = Color.FromHex("#78c26b");
    private static readonly Color Wood = Color.FromHex("#c98a4b");
    private static readonly Color Metal = Color.FromHex("#4a5560");
    private static readonly Color Skin = Color.FromHex("#f1c29b");
    private static readonly Color Ink = Color.FromHex("#2b2d42");
    private static readonly Color[] Shirts = [Color.FromHex("#ef6f6c"), Color.FromHex("#5aa9e6"), Color.FromHex("#ffd166"), Color.FromHex("#9b5de5"), Color.FromHex("#06d6a0")];

    private readonly DemoWalker _player;

    private DemoScene(Scene scene)
    {
        var ground = new MeshBuilder();
        for (var x = -12; x < 12; x++)
        for (var z = -12; z < 12; z++)
            ground.Quad(new Vector3(x * 4, 0, z * 4), new Vector3(x * 4 + 4, 0, z * 4), new Vector3(x * 4 + 4, 0, z * 4 + 4), new Vector3(x * 4, 0, z * 4 + 4),
                ((x + z) & 1) == 0 ? GrassA : GrassB, Vector3.UnitY);
        Add("Ground", ground.Build("ground"), Vector3.Zero);
        Add("Path", new MeshBuilder().Box(new Vector3(0, 0.01f, 10), new Vector3(3, 0.02f, 60), Path).Box(new Vector3(0, 0.012f, 12), new Vector3(40, 0.02f, 3), Path).Build("path"), Vector3.Zero);

        var tree = new MeshBuilder().Cylinder(Vector3.Zero, 0.22f, 1.4f, Bark, 7).Cylinder(new Vector3(0, 1.1f, 0), 1.3f, 1.8f, Leaf, 8, 0)
            .Cylinder(new Vector3(0, 2.1f, 0), 0.95f, 1.5f, LeafLight, 8, 0).Build("tree");
        var bench = new MeshBuilder().Box(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.1f, 0.5f), Wood).Box(new Vector3(0, 0.8f, 0.22f), new Vector3(1.8f, 0.35f, 0.08f), Wood)
            .Box(new Vector3(-0.75f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.45f), Metal).Box(new Vector3(0.75f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.45f), Metal).Build("bench");
        var lamp = new MeshBuilder().Cylinder(Vector3.Zero, 0.08f, 3f, Metal, 6).Ball(new Vector3(0, 3.1f, 0), 0.25f, Color.FromHex("#fff3c4"), 4, 6).Build("lamp");
        var rnd = new Random(3);
        for (var i = 0; i < 28; i++)
        {
            var p = new Vector3(rnd.Next(-40, 40), 0, rnd.Next(-20, 45));
            if (MathF.Abs(p.X) < 3 || MathF.Abs(p.Z - 12) < 3) p.X += p.X < 0 ? -5 : 5;
            var t = Add($"Tree {i}", tree, p, shadow: 1.4f);
            t.Transform.LocalScale = Vector3.One * (0.8f + (float)rnd.NextDouble() * 0.6f);
        }
        for (var i = 0; i < 6; i++) Add($"Bench {i}", bench, new Vector3(i % 2 == 0 ? -2.6f : 2.6f, 0, 2 + i * 6), yaw: i % 2 == 0 ? 90 : -90, shadow: 1f);
        for (var i = 0; i < 6; i++) Add($"Lamp {i}", lamp, new Vector3(i % 2 == 0 ? 2.2f : -2.2f, 0, 5 + i * 6), shadow: 0.4f);

        string[] names = ["Person Alice", "Person Bob", "Person Chloe", "Person Dan", "Person Eve"];
        for (var i = 0; i < names.Length; i++)
        {
            var person = Add(names[i], Person(Shirts[i], i % 2 == 0), new Vector3(-4 + i * 2.2f, 0, 9 + (i % 3) * 4), yaw: 180 + i * 20, outline: 0.035f, shadow: 0.45f);
        }
        var player = Add("Player", Person(Color.FromHex("#3a86ff"), false, camera: true), new Vector3(0, 0, 0), outline: 0, shadow: 0.45f);
        _player = player.GameObject.AddComponent<DemoWalker>();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().fieldOfView = 50f;
        cam.AddComponent<DemoFollowCamera>().target = player.Transform;
        cam.Transform.Position = new Vector3(0, 5.5f, -8.5f);
        cam.Transform.LookAt(new Vector3(0, 1.2f, 2.5f), Vector3.UnitY);

        _player.joystick = BuildUi();
        _ = scene;
    }

    public static DemoScene Load()
    {
        DemoScene? demo = null;
        SceneManager.Load("Demo", s => demo = new DemoScene(s));
        return demo!;
    }

    public Transform Player => _player.Transform;

    private static MeshRenderer Add(string name, Mesh mesh, Vector3 position, float yaw = 0, float outline = 0, float shadow = 0)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        go.AddComponent<MeshFilter>().mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.castsBlobShadow = shadow > 0;
        if (outline > 0)
        {
            var o = go.AddComponent<MeshOutline>();
            o.width = outline;
            o.color = Ink;
        }
        return r;
    }

    private static Mesh Person(Color shirt, bool skirt, bool camera = false)
    {
        var b = new MeshBuilder();
        var trousers = Color.FromHex("#3d405b");
        if (skirt) b.Cylinder(new Vector3(0, 0.45f, 0), 0.36f, 0.4f, trousers, 8, 0.22f);
        b.Box(new Vector3(-0.12f, 0.35f, 0), new Vector3(0.16f, 0.7f, 0.18f), skirt ? Skin : trousers);
        b.Box(new Vector3(0.12f, 0.35f, 0), new Vector3(0.16f, 0.7f, 0.18f), skirt ? Skin : trousers);
        b.Box(new Vector3(0, 1.05f, 0), new Vector3(0.5f, 0.62f, 0.3f), shirt);
        b.Box(new Vector3(-0.32f, 1.02f, 0), new Vector3(0.12f, 0.56f, 0.14f), shirt);
        b.Box(new Vector3(0.32f, 1.02f, 0), new Vector3(0.12f, 0.56f, 0.14f), shirt);
        b.Ball(new Vector3(0, 1.58f, 0), 0.24f, Skin, 5, 8);
        b.Ball(new Vector3(0, 1.66f, -0.03f), 0.245f, Ink, 3, 8);
        b.Box(new Vector3(-0.08f, 1.6f, 0.22f), new Vector3(0.05f, 0.06f, 0.02f), Ink);
        b.Box(new Vector3(0.08f, 1.6f, 0.22f), new Vector3(0.05f, 0.06f, 0.02f), Ink);
        if (camera) b.Box(new Vector3(0, 1.1f, 0.22f), new Vector3(0.28f, 0.18f, 0.14f), Ink);
        return b.Build("person");
    }

    /// <summary>A chat bubble with bold text and an inline sprite, and the floating joystick in the lower half.</summary>
    private static FloatingJoystick BuildUi()
    {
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

        var bubble = Rect("Bubble", root, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -90), new(-96, 230));
        var bubbleImage = bubble.GameObject.AddComponent<Image>();
        bubbleImage.Sprite = bubbleSprite;
        bubbleImage.Type = ImageType.Sliced;
        bubbleImage.PixelsPerUnitMultiplier = 0.5f;
        var text = Rect("Text", bubble.Transform, new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-90, -60));
        var label = text.GameObject.AddComponent<Label>();
        label.Text = "<b>Shutterbug</b> <sprite name=heart>\nTake my photo by the <color=#2f9e44>trees</color>!";
        label.FontSize = 52;
        label.Color = Ink;
        label.WordWrap = true;
        label.SpriteSet = sprites;

        var area = Rect("Joystick", root, new(0, 0), new(1, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        area.GameObject.AddComponent<Image>().Color = Color.Clear;
        var joystick = area.GameObject.AddComponent<FloatingJoystick>();
        var ring = Rect("Ring", area.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 300));
        var ringImage = ring.GameObject.AddComponent<Image>();
        ringImage.Sprite = disc;
        ringImage.Color = new Color(1, 1, 1, 0.35f);
        ringImage.RaycastTarget = false;
        var knob = Rect("Knob", ring.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(130, 130));
        var knobImage = knob.GameObject.AddComponent<Image>();
        knobImage.Sprite = disc;
        knobImage.Color = new Color(1, 1, 1, 0.9f);
        knobImage.RaycastTarget = false;
        joystick.Background = ring;
        joystick.Handle = knob;
        return joystick;
    }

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
            var dx = MathF.Max(0, MathF.Abs(x + 0.5f - size / 2f) - (size / 2f - radius));
            var dy = MathF.Max(0, MathF.Abs(y + 0.5f - size / 2f) - (size / 2f - radius));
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
            var v = (y + 0.5f) / size * 2.6f - 1.2f;
            var f = MathF.Pow(u * u + v * v - 1, 3) - u * u * v * v * v;
            t.SetPixel(x, y, f <= 0 ? red : Color.Clear);
        }
        t.Apply();
        return t;
    }
}
