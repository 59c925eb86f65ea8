/*
 * Pins down the pixel rectangles, texture areas and colours that UI graphics turn into when drawn.
 * A test opens a HeadlessHost, builds a canvas, adds a graphic with Put and then calls Draw. Draw
 * takes no canvas: it builds a fresh draw list from the scene as it stands and has UIGeometry sort
 * the items into quads and text runs.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;

namespace Shutterbug.Platform.Tests.UI;

public class UIGeometryTests
{
    private static (List<UIQuad> Quads, List<UITextDraw> Texts) Draw()
    {
        var list = new UIDrawList();
        list.Build();
        var quads = new List<UIQuad>();
        var texts = new List<UITextDraw>();
        for (var i = 0; i < list.Count; i++) UIGeometry.Append(list[i], quads, texts);
        return (quads, texts);
    }

    // Canvas units are half pixels on the default 540×960 screen; every image below is 200×100 units
    // with its lower-left corner at canvas (0, 0).
    private static T Put<T>(Canvas canvas) where T : Graphic, new()
    {
        // Anchors, pivot and position are all zero, so the rect grows up and right from the canvas
        // corner: 200×100 units cover pixels (0, 0) to (100, 50).
        var rt = UIFixture.Rect("g", canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(200, 100));
        return rt.GameObject.AddComponent<T>();
    }

    [Fact]
    public void Sliced_images_keep_corner_sizes_and_stretch_the_middle()
    {
        using var host = new HeadlessHost();
        var canvas = UIFixture.RootCanvas();
        var img = Put<Image>(canvas);
        // A border of 10 on a 30×30 sprite leaves a 10×10 middle, which gives a 3×3 grid of quads.
        // They run left to right from the bottom row: 0 is the bottom-left corner, 4 the centre, 8
        // the top-right.
        img.Sprite = new Sprite(new Texture2D(30, 30), new Rect(0, 0, 30, 30), new Vector4(10, 10, 10, 10));
        img.Type = ImageType.Sliced;

        var quads = Draw().Quads;
        Assert.Equal(9, quads.Count);
        Assert.Equal(new Vector2(0, 0), quads[0].BottomLeft);
        Assert.Equal(new Vector2(5, 5), quads[0].TopRight);          // 10-unit corner = 5 pixels
        Assert.Equal(new Rect(0, 0, 10, 10), quads[0].Uv);
        Assert.Equal(new Vector2(95, 5), quads[1].TopRight);         // bottom edge stretches
        Assert.Equal(new Rect(10, 10, 10, 10), quads[4].Uv);         // centre samples the middle
        Assert.Equal(new Vector2(100, 50), quads[8].TopRight);
    }

    [Fact]
    public void Filled_aspect_kept_raw_and_label_items_become_quads_and_runs()
    {
        using var host = new HeadlessHost();
        var canvas = UIFixture.RootCanvas();
        canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        var bar = Put<Image>(canvas);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        var (quads, _) = Draw();
        Assert.Equal(new Vector2(25, 50), quads.Single().TopRight);
        Assert.Equal(0.5f, quads.Single().Color.A);
        // Draw gathers the whole scene and Single accepts one quad, so a graphic must go before
        // the next is drawn.
        EngineObject.Destroy(bar.GameObject);

        var icon = Put<Image>(canvas);
        icon.Sprite = new Sprite(new Texture2D(10, 10));
        icon.PreserveAspect = true;
        quads = Draw().Quads;
        Assert.Equal(new Vector2(25, 0), quads.Single().BottomLeft); // square centred in the wide rect
        Assert.Equal(new Vector2(75, 50), quads.Single().TopRight);
        EngineObject.Destroy(icon.GameObject);

        var photo = Put<RawImage>(canvas);
        photo.Texture = new Texture2D(64, 32);
        photo.UvRect = new Rect(0.5f, 0, 0.5f, 1);
        // UvRect is in fractions and Uv in texels: half of 64 is 32, and the full height is 32.
        Assert.Equal(new Rect(32, 0, 32, 32), Draw().Quads.Single().Uv);
        EngineObject.Destroy(photo.GameObject);

        var set = new SpriteSet();
        set.Add("Dog", new Sprite(new Texture2D(8, 8), "Dog"));
        var label = Put<Label>(canvas);
        label.SpriteSet = set;
        label.FontSize = 20;
        label.Text = "<color=#FF0000>hi</color> <sprite name=Dog>";
        var (q, texts) = Draw();
        var run = texts.Single();
        Assert.Equal("hi", run.Text);
        Assert.Equal(new Vector2(0, 50), run.TopLeft); // top of a top-aligned label
        Assert.Equal(10f, run.PixelSize);
        // Red comes from the tag, the halved alpha from the CanvasGroup.
        Assert.Equal(new Color(1, 0, 0, 0.5f), run.Color);
        Assert.Equal(0.5f, q.Single().Color.A);
        // The line has 4 units to spare, 2 of them above the sprite, which is 1 pixel: 50 - 1 =
        // 49.
        Assert.Equal(new Vector2(15, 49), q.Single().TopLeft); // after "hi " (3 × 10 units), 20 tall centred in a 24-unit line
    }
}
