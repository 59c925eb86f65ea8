using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Rendering;

/// <summary>A directional light (the sun): it shines along its transform's forward.</summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> Live = new();

    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;

    /// <summary>The first enabled light, which the scene's lighting uses as its sun.</summary>
    public static Light? Sun => Live.Count > 0 ? Live[0] : null;

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();
}

/// <summary>
/// Scene lighting as plain data the renderers read: the sun, a hemisphere ambient, the sky gradient and
/// distance fog. A <see cref="Light"/> in the scene overrides the sun's direction and colour.
/// </summary>
public static class RenderSettings
{
    private static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.5f, -0.8f, 0.35f));

    /// <summary>Direction the sunlight travels (from the upper left by default).</summary>
    public static Vector3 SunDirection
    {
        get => Light.Sun is { } l ? l.Transform.Forward : _sunDirection;
        set => _sunDirection = value.LengthSquared() > 0 ? Vector3.Normalize(value) : DefaultSunDirection;
    }

    public static Color SunColor
    {
        get => Light.Sun is { } l ? l.color * l.intensity : _sunColor;
        set => _sunColor = value;
    }

    private static Vector3 _sunDirection = DefaultSunDirection;
    private static Color _sunColor = new(0.62f, 0.58f, 0.5f);

    /// <summary>Ambient light from above and from below (hemisphere lighting).</summary>
    public static Color AmbientSky { get; set; } = new(0.55f, 0.6f, 0.7f);
    public static Color AmbientGround { get; set; } = new(0.38f, 0.36f, 0.32f);

    /// <summary>
    /// Soft fill from the viewer's side, full on surfaces turned to the camera and gone on those turned
    /// away or up, so faces in front of the lens read clearly whatever side the sun is on.
    /// </summary>
    public static Color FillLight { get; set; } = DefaultFill;
    private static readonly Color DefaultFill = new(0.28f, 0.27f, 0.26f);

    public static Color SkyTop { get; set; } = new(0.45f, 0.68f, 0.95f);
    public static Color SkyHorizon { get; set; } = new(0.93f, 0.96f, 1f);

    public static bool FogEnabled { get; set; } = true;
    public static Color FogColor { get; set; } = new(0.88f, 0.93f, 0.98f);
    public static float FogStart { get; set; } = 30f;
    public static float FogEnd { get; set; } = 120f;

    /// <summary>Whether mesh outlines are drawn at all (a game hides its highlights from photos, say).</summary>
    public static bool OutlinesVisible { get; set; } = true;

    /// <summary>Light arriving at a surface with this world normal: ambient hemisphere plus the sun.</summary>
    public static Vector3 LightFor(Vector3 normal)
    {
        var up = normal.Y * 0.5f + 0.5f;
        var sky = AmbientSky; var ground = AmbientGround; var sun = SunColor;
        var amb = new Vector3(ground.R + (sky.R - ground.R) * up, ground.G + (sky.G - ground.G) * up, ground.B + (sky.B - ground.B) * up);
        var ndl = -Vector3.Dot(normal, SunDirection);
        // Soft two-step ramp: a toy-like look without hard banding.
        var ramp = ndl <= 0 ? 0 : MathUtil.SmoothStep(0.35f, 1f, MathUtil.InverseLerp(0f, 0.45f, ndl));
        return amb + new Vector3(sun.R, sun.G, sun.B) * ramp;
    }

    /// <summary>Light at a surface seen from a direction (unit vector from the surface to the eye): adds the fill.</summary>
    public static Vector3 LightFor(Vector3 normal, Vector3 toEye)
    {
        var w = Math.Clamp(Vector3.Dot(normal, toEye) * 0.5f + 0.5f, 0f, 1f);
        // Upward faces already have sky and sun: the fill fades out on them so sand does not wash out.
        var k = w * w * (1f - Math.Clamp(normal.Y, 0f, 1f));
        var fill = FillLight;
        return LightFor(normal) + new Vector3(fill.R, fill.G, fill.B) * k;
    }

    /// <summary>
    /// How far along its view a camera shows anything but fog: its far plane, or the fog's end when that
    /// is nearer (from there on every surface is the flat fog colour).
    /// </summary>
    public static float ViewDistance(Camera camera) =>
        FogEnabled ? MathF.Min(camera.farClipPlane, MathF.Max(FogEnd, FogStart)) : camera.farClipPlane;

    /// <summary>Fog amount 0..1 at a distance from the camera.</summary>
    public static float FogAmount(float distance) =>
        FogEnabled ? MathUtil.InverseLerp(FogStart, FogEnd, distance) : 0f;

    internal static void Reset()
    {
        _sunDirection = DefaultSunDirection;
        _sunColor = new Color(0.62f, 0.58f, 0.5f);
        AmbientSky = new Color(0.55f, 0.6f, 0.7f);
        AmbientGround = new Color(0.38f, 0.36f, 0.32f);
        FillLight = DefaultFill;
        SkyTop = new Color(0.45f, 0.68f, 0.95f);
        SkyHorizon = new Color(0.93f, 0.96f, 1f);
        FogEnabled = true;
        FogColor = new Color(0.88f, 0.93f, 0.98f);
        FogStart = 30f;
        FogEnd = 120f;
        OutlinesVisible = true;
    }
}

/// <summary>Scene-authored lighting: copies its editor values into <see cref="RenderSettings"/> when enabled.</summary>
public sealed class SceneLighting : Behaviour
{
    public Color ambientSky = new(0.55f, 0.6f, 0.7f);
    public Color ambientGround = new(0.38f, 0.36f, 0.32f);
    public Color fillLight = new(0.28f, 0.27f, 0.26f);
    public Color skyTop = new(0.45f, 0.68f, 0.95f);
    public Color skyHorizon = new(0.93f, 0.96f, 1f);
    public bool fog = true;
    public Color fogColor = new(0.88f, 0.93f, 0.98f);
    public float fogStart = 30f;
    public float fogEnd = 120f;

    protected override void OnEnable() => Apply();

    public void Apply()
    {
        RenderSettings.AmbientSky = ambientSky;
        RenderSettings.AmbientGround = ambientGround;
        RenderSettings.FillLight = fillLight;
        RenderSettings.SkyTop = skyTop;
        RenderSettings.SkyHorizon = skyHorizon;
        RenderSettings.FogEnabled = fog;
        RenderSettings.FogColor = fogColor;
        RenderSettings.FogStart = fogStart;
        RenderSettings.FogEnd = fogEnd;
    }
}
