/*
 * Checks what the scene hands to drawing: renderer bounds and outlines, particles, light and fog
 * settings, and the items a camera view collects. Each test opens its own HeadlessHost, builds
 * objects in code and disposes the host at the end. The settings and renderer lists are static,
 * and the lighting test pins down that disposing the host puts fog and sun back. Particle time
 * moves on through the host's Frame and RunSeconds calls.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Platform.Tests.Rendering;

public class SceneRenderDataTests
{
    [Fact]
    public void Renderer_bounds_are_in_world_space_and_only_live_renderers_are_listed()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var go = new GameObject("box", parent.Transform);
        // The parent's scale doubles this offset, so the box centre lands at (10, 2, 0) in the
        // world.
        go.Transform.LocalPosition = new Vector3(0, 1, 0);
        go.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        go.AddComponent<MeshFilter>().mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(1, 1, 3), Color.White).ToMesh("box");
        var r = go.AddComponent<MeshRenderer>();

        var b = r.Bounds;
        Assert.True(Vector3.Distance(new Vector3(10, 2, 0), b.Center) < 1e-4f);
        // Half sizes (0.5, 0.5, 1.5) become (1.5, 0.5, 0.5) after the quarter turn and (3, 1, 1)
        // after doubling.
        Assert.True(Vector3.Distance(new Vector3(3, 1, 1), b.Extents) < 1e-4f, $"extents {b.Extents}"); // turned a quarter, doubled

        Assert.Null(r.ActiveOutline);
        // The outline goes on the parent, so the renderer has to find it by looking up the
        // hierarchy.
        var outline = parent.AddComponent<MeshOutline>();
        Assert.Same(outline, r.ActiveOutline);
        outline.Enabled = false;
        Assert.Null(r.ActiveOutline);

        Assert.Contains(r, MeshRenderer.All);
        // Switching off the parent must take the child's renderer out of the list as well.
        parent.SetActive(false);
        Assert.DoesNotContain(r, MeshRenderer.All);
        parent.SetActive(true);
        r.Enabled = false;
        Assert.DoesNotContain(r, MeshRenderer.All);
        // Enabled again first, so that only Destroy can explain the renderer leaving the list. No
        // frame is run between the two.
        r.Enabled = true;
        EngineObject.Destroy(go);
        Assert.DoesNotContain(r, MeshRenderer.All);
    }

    [Fact]
    public void Particles_emit_at_their_rate_while_playing_rise_in_their_cone_and_die_after_their_lifetime()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("fx");
        go.Transform.Position = new Vector3(0, 2, 0);
        var fx = go.AddComponent<ParticleEffect>();
        fx.emissionRate = 10;
        fx.lifetime = 0.5f;
        fx.speed = 2;
        fx.spread = 20;
        fx.maxParticles = 100;
        // A frame passes before Play to show that the effect does not start by itself.
        host.Frame();
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.ParticleCount);

        fx.Play();
        host.RunSeconds(0.45f);
        // 10 a second for 0.45 seconds is 4.5 particles, and none has reached its lifetime of 0.5.
        // The range leaves room for where frames fall.
        Assert.InRange(fx.ParticleCount, 4, 6);
        foreach (var p in fx.Particles)
        {
            Assert.True(p.Position.Y > 2f);
            var up = Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY);
            // The dot product of two unit vectors is the cosine of the angle between them, so
            // spread is measured from the axis: at 20 degrees it must be at least about 0.94.
            Assert.True(up >= MathF.Cos(20 * MathUtil.Deg2Rad) - 1e-4f);
        }

        fx.Stop();
        Assert.False(fx.IsPlaying);
        // 0.6 seconds is longer than the lifetime, so even a particle born just before Stop is
        // gone.
        host.RunSeconds(0.6f);
        Assert.Equal(0, fx.ParticleCount);

        fx.maxParticles = 3;
        // Emit works while the effect is stopped, but maxParticles still caps it: 10 asked for, 3
        // made.
        fx.Emit(10);
        Assert.Equal(3, fx.ParticleCount);
    }

    [Fact]
    public void Scene_lighting_and_the_sun_light_feed_the_render_settings_until_reset()
    {
        // The host sits in its own block so that it is disposed before the last two assertions,
        // which look at the state left behind.
        using (var host = new HeadlessHost())
        {
            var sun = new GameObject("sun");
            sun.Transform.Forward = new Vector3(0, -1, 0);
            sun.AddComponent<Light>().color = new Color(1, 0, 0);
            var lighting = new GameObject("lighting").AddComponent<SceneLighting>();
            // SunDirection is the way the light travels, not the way to the sun: a sun facing down
            // gives (0, -1, 0) and lights faces turned up.
            Assert.True(Vector3.Distance(new Vector3(0, -1, 0), RenderSettings.SunDirection) < 1e-4f);
            Assert.Equal(new Color(1, 0, 0), RenderSettings.SunColor);
            lighting.fogStart = 5;
            // Apply carries the changed fogStart into the static settings.
            lighting.Apply();
            Assert.Equal(5f, RenderSettings.FogStart);
            // A face turned to the sun is lit more than one turned away.
            Assert.True(RenderSettings.LightFor(Vector3.UnitY).X > RenderSettings.LightFor(-Vector3.UnitY).X);
        }
        Assert.Equal(30f, RenderSettings.FogStart);
        Assert.Null(Light.Sun);
    }

    [Fact]
    public void The_fill_lights_what_faces_the_eye_and_leaves_what_faces_away()
    {
        using var host = new HeadlessHost();
        // A face turned down and toward a viewer below the sun: the sun misses it, so only the fill lifts it.
        var lowFace = Vector3.Normalize(new Vector3(0, -0.5f, -1));
        // The eye argument is a direction from the face toward the viewer, not a position;
        // negating it below puts the viewer behind the face.
        var eye = -Vector3.UnitZ;
        var withFill = RenderSettings.LightFor(lowFace, eye);
        Assert.True(withFill.X > RenderSettings.LightFor(lowFace).X + 0.15f);
        Assert.True(RenderSettings.LightFor(lowFace, -eye).X - RenderSettings.LightFor(lowFace).X < 0.01f);
        // Ground seen from above keeps its own light: a fill there would wash sand out.
        Assert.Equal(RenderSettings.LightFor(Vector3.UnitY).X, RenderSettings.LightFor(Vector3.UnitY, Vector3.UnitY).X, 5);
        // With a black fill the eye must make no difference, so the fill is the only way it enters
        // the light.
        RenderSettings.FillLight = new Color(0, 0, 0);
        Assert.Equal(RenderSettings.LightFor(lowFace).X, RenderSettings.LightFor(lowFace, eye).X, 5);
    }

    [Fact]
    public void The_view_collects_what_it_may_show_and_follows_moves_outlines_and_reparenting()
    {
        using var host = new HeadlessHost();
        var box = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).ToMesh("box");
        // The renderer sits on a child one unit above the root, so a move of the root has to reach
        // it through the hierarchy. The props share one mesh and are told apart by their world
        // matrices.
        MeshRenderer Prop(string name, Vector3 at)
        {
            var root = new GameObject(name);
            root.Transform.Position = at;
            var part = new GameObject("part", root.Transform);
            part.Transform.LocalPosition = new Vector3(0, 1, 0);
            part.AddComponent<MeshFilter>().mesh = box;
            return part.AddComponent<MeshRenderer>();
        }
        var ahead = Prop("ahead", new Vector3(0, 0, 20));
        var behind = Prop("behind", new Vector3(0, 0, -20));
        var aside = Prop("aside", new Vector3(60, 0, 20));
        var fogged = Prop("fogged", new Vector3(0, 0, RenderSettings.FogEnd + 30));
        var view = CameraView.Looking(new Vector3(0, 2, 0), new Vector3(0, 2, 10));
        // The fogged prop stands nearer than this while FogEnd is below 470, so it is the fog that
        // hides it and not the far plane.
        view.Far = 500;
        var items = new List<DrawItem>();
        var shown = new HashSet<string>();
        HashSet<string> Collect()
        {
            // The list and the set are reused, so they are emptied first. The set returned is the
            // same object each time and holds only until the next call.
            items.Clear();
            SceneRenderWorld.Instance.Collect(items, [], view, 540f / 960f);
            shown.Clear();
            foreach (var it in items)
                foreach (var r in new[] { ahead, behind, aside, fogged })
                    if (it.World == r.Transform.LocalToWorldMatrix) shown.Add(r.Transform.Parent!.GameObject.Name);
            return shown;
        }
        Assert.Equal(["ahead"], Collect());

        behind.Transform.Root.Position = new Vector3(2, 0, 30);   // a root walks into view
        ahead.Transform.Root.Position = new Vector3(0, 0, -30);   // and one out of it
        Assert.Equal(["behind"], Collect());
        ahead.Transform.Root.Position = new Vector3(0, 0, 5);      // moved, its pose read, moved again
        // Reading the pose between two moves must not hide the second move from the view.
        _ = ahead.Transform.Position;
        ahead.Transform.Root.Position = new Vector3(0, 0, 25);
        Assert.Equal(["ahead", "behind"], Collect());
        ahead.Transform.Root.Position = new Vector3(0, 0, -30);
        Assert.Equal(["behind"], Collect());

        aside.Transform.SetParent(behind.Transform.Root);          // a part handed to a root in view
        aside.Transform.LocalPosition = new Vector3(1, 1, 0);
        Assert.Contains("behind", Collect());
        // Both parts now have the same parent and add the same name to the set, so only the item
        // count shows that the second one is drawn.
        Assert.Equal(2, items.Count);

        // Outlines found again after a switch, not only on the first frame.
        var outline = behind.Transform.Root.GameObject.AddComponent<MeshOutline>();
        Collect();
        // One outline on the root reaches both parts below it. Without an active outline the width
        // is 0.
        Assert.All(items, it => Assert.Equal(outline.width, it.Outline));
        outline.Enabled = false;
        Collect();
        Assert.All(items, it => Assert.Equal(0, it.Outline));
    }
}
