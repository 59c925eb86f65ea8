using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Rendering;

/// <summary>A directional light (the sun): it shines along its transform's forward.</summary>
public sealed class Light : Behaviour
{
    private static List<Light> Live => Runtime.Current.Rendering.Lights;

    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;

    /// <summary>The first enabled light, which the scene's lighting uses as its sun.</summary>
    public static Light? Sun => Live.Count > 0 ? Live[0] : null;

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);
}
