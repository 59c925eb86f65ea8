using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Benchmarks;

/// <summary>Software capture of a park-like scene (lawn grid plus props) and icon rendering.</summary>
[MemoryDiagnoser]
public class CaptureBenchmarks
{
    private HeadlessHost _host = null!;
    private Camera _camera = null!;
    private RenderTexture _target = null!;
    private Mesh _icon = null!;
    private readonly IdentityPass _identity = new();

    [Params(1, 4)]
    public int ScaleDown;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var lawn = new MeshBuilder();
        for (var i = 0; i < 40; i++)
        for (var j = 0; j < 40; j++)
        {
            float x = -30 + i * 1.5f, z = -30 + j * 1.5f;
            var c = (i + j) % 3 == 0 ? new Color(0.42f, 0.74f, 0.34f) : new Color(0.58f, 0.83f, 0.42f);
            lawn.Quad(new Vector3(x, 0, z), new Vector3(x, 0, z + 1.5f), new Vector3(x + 1.5f, 0, z + 1.5f), new Vector3(x + 1.5f, 0, z), c);
        }
        Place(lawn.ToMesh("lawn"), Vector3.Zero);
        var tree = new MeshBuilder()
            .Cylinder(Vector3.Zero, 0.25f, 0.2f, 1.8f, 7, new Color(0.54f, 0.35f, 0.23f))
            .Ball(new Vector3(0, 2.6f, 0), new Vector3(1.4f, 1.2f, 1.4f), new Color(0.36f, 0.73f, 0.31f))
            .ToMesh("tree");
        var rnd = new Random(3);
        for (var i = 0; i < 150; i++)
            Place(tree, new Vector3(rnd.NextSingle() * 56 - 28, 0, rnd.NextSingle() * 56 - 28));
        _camera = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 4, -12);
        _camera.Transform.LookAt(new Vector3(0, 1, 4));
        _target = new RenderTexture(540 / ScaleDown, 960 / ScaleDown);
        _target.Create();
        _icon = tree;
        var label = 1;
        foreach (var r in MeshRenderer.All)
            if (r.Mesh == tree) _identity.Label(r, label++);
        _host.Frame();
    }

    private static void Place(Mesh mesh, Vector3 at)
    {
        var go = new GameObject(mesh.Name);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public Texture2D Capture() => CameraCapture.Capture(_camera, _target);

    /// <summary>The identity pass that judges a photo, every tree a labelled item.</summary>
    [Benchmark]
    public int Identity()
    {
        SoftwareRenderer.Shared.RenderIdentity(_camera, _target.Width, _target.Height, _identity);
        return _identity.Visible(1);
    }

    private readonly Shutterbug.Game.Photo.PhotoJudge _judge = new();

    /// <summary>
    /// A photo as the phone camera takes one: pixels from the picture pool, the identity pass of the same
    /// moment, then the pixels given back. Once the pool has the size only the small texture object is new:
    /// a large allocation here means photos allocate again.
    /// </summary>
    [Benchmark]
    public int PooledShot()
    {
        var picture = Shutterbug.Game.Photo.PicturePool.RentTexture(_target.Width, _target.Height, TextureFormat.RGB24, "Screenshot");
        _judge.BeginCapture(_camera, _target, picture).Finish();
        var seen = _judge.DecideShot();
        Shutterbug.Game.Photo.PicturePool.Return(picture.Data);
        return seen;
    }

    [Benchmark]
    public Texture2D Icon128() => SoftwareRenderer.Shared.RenderIcon(_icon, 128, new Vector3(0, -0.3f, 1));
}
