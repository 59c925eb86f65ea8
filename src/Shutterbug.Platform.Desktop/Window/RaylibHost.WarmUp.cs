using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;
using Color = Shutterbug.Platform.Core.Color;
using Image = Shutterbug.Platform.UI.Image;
using Mesh = Shutterbug.Platform.Rendering.Mesh;
using Sprite = Shutterbug.Platform.Rendering.Sprite;
using Texture2D = Shutterbug.Platform.Rendering.Texture2D;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// The window's opening: the game's name on the sky at once, then the GL warmed out of sight. A GL
/// (llvmpipe above all) compiles each program and state combination the first time it draws with it;
/// left to the park's first frame that is a hitch of a tenth of a second or more. So a tiny scene with
/// one of everything the renderer draws (batched and single meshes, closed and open, outlined,
/// see-through, faded, blob shadows, particles, the sky, a canvas) goes through the real frame, lit
/// per pixel and (on a software GL) per corner, a photo is taken of it (the copy of the view, the
/// read-back, the identity pass), and every kind of UI drawing is painted once; the name card is drawn
/// over it all before each present. A new kind of draw belongs in <see cref="WarmUpScene"/>.
/// </summary>
public sealed partial class RaylibHost
{
    private bool _covering;

    /// <summary>How long the opening took: the name card's present, and the warm-up after it.</summary>
    public (double CardMs, double WarmUpMs) Opening { get; private set; }

    private void Open()
    {
        var t = Stopwatch.GetTimestamp();
        PresentCard();
        var card = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        t = Stopwatch.GetTimestamp();
        if (_options.WarmUp)
        {
            // Only ever a head start: should it fail, the game opens as it would have without it.
            try { WarmUp(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _covering = false;
                Log.Warning($"window warm-up skipped: {e.Message}");
                UpdateScreen();
                PresentCard();
            }
        }
        Opening = (card, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
    }

    private void PresentCard()
    {
        Raylib.BeginDrawing();
        Rlgl.LoadIdentity();
        Rlgl.Scalef(Raylib.GetRenderWidth() / (float)Math.Max(1, _painter.Width), Raylib.GetRenderHeight() / (float)Math.Max(1, _painter.Height), 1);
        DrawCard();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
    }

    /// <summary>The sky's gradient with the game's name across it: what the window shows until the park's first frame.</summary>
    private void DrawCard()
    {
        var w = _painter.Width;
        var h = _painter.Height;
        _painter.FillGradient(new Rect(0, 0, w, h), RenderSettings.SkyHorizon, RenderSettings.SkyTop);
        var size = MathF.Min(w / 8f, h / 12f);
        var width = 0f;
        foreach (var ch in Title) width += _fonts.Advance(ch, size, bold: true);
        var at = new Vector2((w - width) / 2, h * 0.62f);
        foreach (var ch in Title) at.X += _painter.DrawGlyph(ch, at, size, new Color(0.17f, 0.18f, 0.26f), bold: true);
        _painter.EndFrame();
    }

    private void WarmUp()
    {
        var home = Runtime.Current;
        using var scratch = home.Sibling();
        using (scratch.Pin())
        {
            UpdateScreen();
            var camera = WarmUpScene();
            var target = new RenderTexture(Screen.Width, Screen.Height);
            var picture = new Texture2D(target.Width, target.Height, TextureFormat.RGB24);
            var pass = new IdentityPass();
            pass.Label(MeshRenderer.All[0], 1);
            var corner = _renderer.CornerLighting;
            _covering = true;
            try
            {
                // Per pixel, then per corner on a software GL (it lights big views per corner); a GPU
                // lights every view the one way it is set to.
                bool[] ways = SoftwareGl.IsActive ? [false, true] : [corner];
                foreach (var perCorner in ways)
                {
                    _renderer.CornerLighting = perCorner;
                    scratch.RunFrame(1f / 60f, render: false);
                    Render();
                }
                _renderer.CornerLighting = corner;
                // A photo of it, as the shutter takes one: the view copied or drawn into its target, read
                // back, then the identity pass drawn and read over the frames after.
                // As the shutter does it: begun in a frame's update, before that frame's view is drawn, and
                // stepped in the updates of the frames after.
                scratch.RunFrame(1f / 60f, render: false);
                var shot = CameraCapture.Begin(camera, target, picture, pass);
                Render();
                for (var i = 0; i < 12 && !shot.IsDone; i++)
                {
                    scratch.RunFrame(1f / 60f, render: false);
                    shot.Step();
                    Render();
                }
                shot.Finish();
                // A photo drawn on request (a look, a HiDPI window's shutter): its target's own drawing.
                Graphics.Backend.RenderCamera(camera, target);
            }
            finally
            {
                _renderer.CornerLighting = corner;
                _covering = false;
            }
            PresentCard();
            _renderer.Gpu.Release(picture);
            _renderer.Gpu.Release(_warmRgba!);
            _renderer.Gpu.Release(_warmRgb!);
            target.Release();
            _warmRgba = _warmRgb = null;
            _warmSprite = null;
        }
        home.MakeCurrent();
        UpdateScreen();
    }

    /// <summary>
    /// Every kind of UI drawing once, in the frame's own order after the 3D view (rects, gradients,
    /// circles, rings, textures of both formats and filters, nine-sliced sprites, glyphs plain and bold,
    /// clipped drawing).
    /// </summary>
    private void WarmUpUi()
    {
        var p = _painter;
        p.FillRect(new Rect(4, 4, 40, 20), Color.White);
        p.FillGradient(new Rect(4, 30, 40, 20), Color.White, new Color(0.2f, 0.3f, 0.8f));
        p.FillCircle(new Vector2(70, 20), 12, new Color(1, 1, 1, 0.5f));
        p.RingCircle(new Vector2(100, 20), 12, 3, Color.White);
        p.PushClip(new Rect(0, 0, 60, 60));
        p.DrawTexture(_warmRgba!, new Rect(120, 4, 32, 32), Color.White);
        p.DrawTexture(_warmRgb!, new Rect(160, 4, 32, 32), Color.White, 30f, new Rect(0, 0, 0.5f, 0.5f));
        p.PopClip();
        p.DrawSprite(_warmSprite!, new Rect(200, 4, 80, 40), Color.White, sliced: true);
        p.DrawGlyph('S', new Vector2(10, 80), 24, Color.White, bold: false);
        p.DrawGlyph('S', new Vector2(30, 80), 24, Color.White, bold: true);
    }

    private Texture2D? _warmRgba, _warmRgb;
    private Sprite? _warmSprite;

    /// <summary>One of everything the renderer draws, in front of a camera; returns the camera.</summary>
    private Camera WarmUpScene()
    {
        var closed = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).ToMesh("warm box");
        var open = new MeshBuilder().Quad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), Color.White).ToMesh("warm quad");
        _warmRgba = Dotted(TextureFormat.RGBA32, bilinear: true);
        _warmRgb = Dotted(TextureFormat.RGB24, bilinear: false);
        _warmSprite = new Sprite(_warmRgba, new Rect(0, 0, 8, 8), new Vector4(3, 3, 3, 3));

        Part(null, "ground", open, new Vector3(0, 0, 4), 8);
        // A person's kind of root: outlined, closed and open parts batched, one of each alone, one
        // see-through, one faded, one mirrored, a blob shadow.
        var person = new GameObject("warm person");
        person.Transform.Position = new Vector3(-0.8f, 0, 4);
        person.AddComponent<MeshOutline>().minPixels = 1;
        Part(person, "body", closed, new Vector3(0, 0.5f, 0), 0.5f).castsBlobShadow = true;
        Part(person, "head", closed, new Vector3(0, 1.1f, 0), 0.4f);
        Part(person, "cape", open, new Vector3(0, 0.8f, -0.3f), 0.5f);
        Part(person, "hat", open, new Vector3(0, 1.4f, 0), 0.5f);
        Part(person, "glass", closed, new Vector3(0.4f, 0.8f, 0), 0.2f).color = new Color(1, 1, 1, 0.5f);
        Part(person, "faded", closed, new Vector3(-0.4f, 0.8f, 0), 0.2f).fade = 0.5f;
        Part(person, "mirrored", closed, new Vector3(0, 0.2f, 0.3f), 0.2f).Transform.LocalScale = new Vector3(-0.2f, 0.2f, 0.2f);
        // Scenery's kind: not outlined, batched and alone.
        var prop = new GameObject("warm prop");
        prop.Transform.Position = new Vector3(0.8f, 0, 4);
        Part(prop, "a", closed, new Vector3(0, 0.3f, 0), 0.3f);
        Part(prop, "b", closed, new Vector3(0, 0.7f, 0), 0.3f);
        Part(prop, "c", open, new Vector3(0, 1f, 0), 0.3f);
        Part(prop, "d", open, new Vector3(0, 1.2f, 0), 0.3f);
        Part(null, "post", closed, new Vector3(0, 0.5f, 5), 0.3f).color = new Color(1, 1, 1, 0.5f);
        Part(null, "sign", open, new Vector3(0.3f, 1.2f, 5), 0.3f).fade = 0.3f;
        Part(null, "stone", closed, new Vector3(-0.3f, 0.2f, 5), 0.3f).castsBlobShadow = true;
        var outlinedAlone = Part(null, "lamp", closed, new Vector3(0, 1.6f, 5), 0.2f);
        outlinedAlone.GameObject.AddComponent<MeshOutline>();

        var sparks = new GameObject("warm sparks");
        sparks.Transform.Position = new Vector3(0, 1, 4);
        var effect = sparks.AddComponent<ParticleEffect>();
        effect.sprite = new Sprite(_warmRgba);
        effect.emissionRate = 200;
        effect.Play();

        // A canvas of the UI's own kinds, drawn by the frame's UI pass: a sliced image, a filled one, a
        // picture, text plain, bold and in colour.
        var canvas = new GameObject("warm canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        UiPart(canvas, 0).AddComponent<Image>().Sprite = _warmSprite;
        var image = UiPart(canvas, 1).AddComponent<Image>();
        image.Sprite = _warmSprite;
        image.Type = ImageType.Sliced;
        var fill = UiPart(canvas, 2).AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0.6f;
        UiPart(canvas, 3).AddComponent<RawImage>().Texture = _warmRgb;
        var label = UiPart(canvas, 4).AddComponent<Label>();
        label.Text = "Shutterbug <b>bug</b> <color=#F0A000>1/6</color>";
        label.FontSize = 30;

        var eye = new GameObject("warm camera") { Tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 1.2f, 0);
        eye.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, 0.8f, 4) - eye.Transform.Position, Vector3.UnitY);
        return camera;
    }

    private static GameObject UiPart(GameObject canvas, int row)
    {
        var rt = RectTransform.Create($"warm ui {row}", canvas.Transform);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 0);
        rt.AnchoredPosition = new Vector2(10, 10 + row * 60);
        rt.SizeDelta = new Vector2(200, 50);
        return rt.GameObject;
    }

    private static MeshRenderer Part(GameObject? parent, string name, Mesh mesh, Vector3 at, float size)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = new Vector3(size);
        go.AddComponent<MeshFilter>().mesh = mesh;
        return go.AddComponent<MeshRenderer>();
    }

    private static Texture2D Dotted(TextureFormat format, bool bilinear)
    {
        var t = new Texture2D(8, 8, format) { Name = "warm-up", Bilinear = bilinear };
        for (var i = 0; i < t.Data.Length; i++) t.Data[i] = (byte)(i % 7 == 0 ? 90 : 255);
        t.Apply();
        return t;
    }
}
