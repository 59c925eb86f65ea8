using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Rendering;

/// <summary>
/// Scene lighting as plain data the renderers read: the sun, a hemisphere ambient, the sky gradient and
/// distance fog. A <see cref="Light"/> in the scene overrides the sun's direction and colour.
/// </summary>
public static class RenderSettings
{
    internal static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.5f, -0.8f, 0.35f));

    private static RenderSettingsState S => Runtime.Current.Rendering.Settings;

    /// <summary>Direction the sunlight travels (from the upper left by default).</summary>
    public static Vector3 SunDirection
    {
        get => Light.Sun is { } l ? l.Transform.Forward : S.SunDirection;
        set => S.SunDirection = value.LengthSquared() > 0 ? Vector3.Normalize(value) : DefaultSunDirection;
    }

    public static Color SunColor
    {
        get => Light.Sun is { } l ? l.color * l.intensity : S.SunColor;
        set => S.SunColor = value;
    }

    /// <summary>Ambient light from above and from below (hemisphere lighting).</summary>
    public static Color AmbientSky { get => S.AmbientSky; set => S.AmbientSky = value; }
    public static Color AmbientGround { get => S.AmbientGround; set => S.AmbientGround = value; }

    /// <summary>
    /// Soft fill from the viewer's side, full on surfaces turned to the camera and gone on those turned
    /// away or up, so faces in front of the lens read clearly whatever side the sun is on.
    /// </summary>
    public static Color FillLight { get => S.FillLight; set => S.FillLight = value; }

    public static Color SkyTop { get => S.SkyTop; set => S.SkyTop = value; }
    public static Color SkyHorizon { get => S.SkyHorizon; set => S.SkyHorizon = value; }

    public static bool FogEnabled { get => S.FogEnabled; set => S.FogEnabled = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static float FogStart { get => S.FogStart; set => S.FogStart = value; }
    public static float FogEnd { get => S.FogEnd; set => S.FogEnd = value; }

    /// <summary>Whether mesh outlines are drawn at all (a game hides its highlights from photos, say).</summary>
    public static bool OutlinesVisible { get => S.OutlinesVisible; set => S.OutlinesVisible = value; }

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
    public static float ViewDistance(Camera camera) => ViewDistance(camera.farClipPlane);

    public static float ViewDistance(float far) => FogEnabled ? MathF.Min(far, MathF.Max(FogEnd, FogStart)) : far;

    /// <summary>Fog amount 0..1 at a distance from the camera.</summary>
    public static float FogAmount(float distance) =>
        FogEnabled ? MathUtil.InverseLerp(FogStart, FogEnd, distance) : 0f;
}

/// <summary>One runtime's lighting values.</summary>
internal sealed class RenderSettingsState
{
    public Vector3 SunDirection = RenderSettings.DefaultSunDirection;
    public Color SunColor = new(0.62f, 0.58f, 0.5f);
    public Color AmbientSky = new(0.55f, 0.6f, 0.7f);
    public Color AmbientGround = new(0.38f, 0.36f, 0.32f);
    public Color FillLight = new(0.28f, 0.27f, 0.26f);
    public Color SkyTop = new(0.45f, 0.68f, 0.95f);
    public Color SkyHorizon = new(0.93f, 0.96f, 1f);
    public bool FogEnabled = true;
    public Color FogColor = new(0.88f, 0.93f, 0.98f);
    public float FogStart = 30f;
    public float FogEnd = 120f;
    public bool OutlinesVisible = true;
}
