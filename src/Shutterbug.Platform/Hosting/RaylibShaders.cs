/*
 * Holds the shader text for two programs: a lit one for coloured meshes and one for textured
 * sprites. In each, the vertex stage applies uModel and then uViewProj, and its outputs must match
 * the fragment stage's inputs by name and type or the program won't link. The lit vertex stage
 * first pushes each vertex along its tangent slot by uInflate, in model units; zero leaves the
 * mesh as it is. Uniforms are found by name, so renaming one here means renaming it where it is
 * set.
 */
namespace Shutterbug.Platform.Hosting;

/// <summary>GLSL 330 sources of the window's shaders.</summary>
internal static class RaylibShaders
{
    // Matrices are our own uniforms (row-vector System.Numerics matrices uploaded transposed), so the
    // left-handed world never passes through Raylib's right-handed camera helpers.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 uViewProj;
        uniform mat4 uModel;
        uniform float uInflate;
        out vec3 vNormal;
        out vec4 vColor;
        out vec3 vWorld;
        void main() {
            vec3 p = vertexPosition + vertexTangent.xyz * uInflate;
            vec4 w = uModel * vec4(p, 1.0);
            vWorld = w.xyz;
            vNormal = normalize(mat3(uModel) * vertexNormal);
            vColor = vertexColor;
            gl_Position = uViewProj * w;
        }
        """;

    /// <summary>
    /// Unlit surfaces return early and so get neither light nor fog. The two ramp weights add up to
    /// 1, so a face turned fully to the sun gets all of uSunColor. The shoulder starts at 0.8 and
    /// approaches 1: a value of 1.0 has 0.2 over and comes out as 0.8 + 0.2 / 2 = 0.9. Fog runs
    /// from uFog.x to uFog.y and is squared, so halfway along it covers only a quarter.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 vNormal;
        in vec4 vColor;
        in vec3 vWorld;
        uniform vec4 colDiffuse;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uSkyColor;
        uniform vec3 uGroundColor;
        uniform vec3 uFillColor;
        uniform vec3 uFogColor;
        uniform vec3 uCameraPos;
        uniform vec2 uFog;
        uniform float uUnlit;
        out vec4 finalColor;
        void main() {
            vec4 base = vColor * colDiffuse;
            if (uUnlit > 0.5) { finalColor = base; return; }
            vec3 n = normalize(vNormal);
            float hemi = n.y * 0.5 + 0.5;
            vec3 ambient = mix(uGroundColor, uSkyColor, hemi);
            float ndl = dot(n, uSunDir);
            // Soft two-step toon ramp: a lit band and a gentle core shadow.
            float ramp = smoothstep(-0.02, 0.12, ndl) * 0.75 + smoothstep(0.45, 0.65, ndl) * 0.25;
            // Fill from the viewer's side: faces turned to the camera never sink into the ground ambient.
            // Upward faces already have sky and sun, so it fades out on them (sand would wash out).
            float toward = clamp(dot(n, normalize(uCameraPos - vWorld)) * 0.5 + 0.5, 0.0, 1.0);
            float fill = toward * toward * (1.0 - clamp(n.y, 0.0, 1.0));
            vec3 lit = base.rgb * (ambient + uSunColor * ramp + uFillColor * fill);
            // Soft shoulder instead of clipping, so sunlit sand and skin keep their colour.
            vec3 over = max(lit - 0.8, 0.0);
            lit = min(lit, 0.8) + over / (1.0 + over / 0.2);
            float d = distance(vWorld, uCameraPos);
            float fog = clamp((d - uFog.x) / (uFog.y - uFog.x), 0.0, 1.0);
            finalColor = vec4(mix(lit, uFogColor, fog * fog), base.a);
        }
        """;

    /// <summary>
    /// uUvRect holds an offset in xy and a size in zw: (0.5, 0, 0.5, 1) maps the mesh's 0 to 1
    /// coordinates onto the right half of the texture.
    /// </summary>
    public const string SpriteVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 uViewProj;
        uniform mat4 uModel;
        uniform vec4 uUvRect;
        out vec2 vUv;
        void main() {
            vUv = uUvRect.xy + vertexTexCoord * uUvRect.zw;
            gl_Position = uViewProj * (uModel * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// Discarded pixels write no depth either, so the see-through parts of a sprite don't hide what
    /// is drawn behind it later.
    /// </summary>
    public const string SpriteFragment = """
        #version 330
        in vec2 vUv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            vec4 t = texture(texture0, vUv) * colDiffuse;
            if (t.a < 0.01) discard;
            finalColor = t;
        }
        """;
}
