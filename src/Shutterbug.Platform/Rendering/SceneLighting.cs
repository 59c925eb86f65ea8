/*
 * Lighting, sky and fog values held on a scene component are pushed into the shared RenderSettings
 * in one go when the component is enabled. The values are copied, not linked, so a field changed
 * later takes effect only at the next Apply, and disabling the component puts nothing back.
 */
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Rendering;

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

    /// <summary>
    /// Overwrites all nine settings, so of several such components the one applied last decides
    /// them.
    /// </summary>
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
