namespace Shutterbug.Platform.Desktop;

/// <summary>GLSL 330 sources of the window's shaders.</summary>
internal static class RaylibShaders
{
    // Matrices are our own uniforms (row-vector System.Numerics matrices uploaded transposed), so the
    // left-handed world never passes through Raylib's right-handed camera helpers.
    //
    // On llvmpipe one thread transforms every vertex while its raster threads (one a core) shade the
    // pixels, so the vertex shader only places the corner and hands on its normal and colour; the lighting
    // (ambient, fill, sun ramp, shoulder, fog) is worked out per pixel. On flat faces that is the same
    // value per-vertex lighting gave; across smooth ones it differs by less than a step of colour.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 uViewProj;
        uniform mat4 uModel;
        uniform vec4 colDiffuse;
        out vec4 vBase;
        out vec3 vNormal;
        void main() {
            vec4 w = uModel * vec4(vertexPosition, 1.0);
            vNormal = mat3(uModel) * vertexNormal;
            vBase = vertexColor * colDiffuse;
            gl_Position = uViewProj * w;
        }
        """;

    // The way to the eye at a pixel is its view ray turned round: uEyeRay is the ray at the target's corner
    // pixel and its steps along x and y (see LitProgram.SetView). The fog's view depth is the clip w the
    // rasteriser already has (1 / gl_FragCoord.w).
    public const string LitFragment = """
        #version 330
        in vec4 vBase;
        in vec3 vNormal;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uSkyColor;
        uniform vec3 uGroundColor;
        uniform vec3 uFillColor;
        uniform vec3 uEyeRay[3];
        uniform vec3 uFogColor;
        uniform vec2 uFog;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(vNormal);
            vec3 ambient = mix(uGroundColor, uSkyColor, n.y * 0.5 + 0.5);
            // Fill from the viewer's side: faces turned to the camera never sink into the ground ambient.
            // Upward faces already have sky and sun, so it fades out on them (sand would wash out).
            vec3 toEye = -(uEyeRay[0] + gl_FragCoord.x * uEyeRay[1] + gl_FragCoord.y * uEyeRay[2]);
            float toward = clamp(dot(n, toEye) * inversesqrt(max(dot(toEye, toEye), 1e-8)) * 0.5 + 0.5, 0.0, 1.0);
            float fill = toward * toward * (1.0 - clamp(n.y, 0.0, 1.0));
            float ndl = dot(n, uSunDir);
            // Soft two-step toon ramp: a lit band and a gentle core shadow.
            float ramp = smoothstep(-0.02, 0.12, ndl) * 0.75 + smoothstep(0.45, 0.65, ndl) * 0.25;
            vec3 lit = vBase.rgb * (ambient + uFillColor * fill + uSunColor * ramp);
            // Soft shoulder instead of clipping, so sunlit sand and skin keep their colour (the software renderer rolls off the same).
            vec3 over = max(lit - 0.8, 0.0);
            lit = min(lit, 0.8) + over / (1.0 + over / 0.2);
            float fog = clamp((1.0 / gl_FragCoord.w - uFog.x) / (uFog.y - uFog.x), 0.0, 1.0);
            finalColor = vec4(mix(lit, uFogColor, fog * fog), vBase.a);
        }
        """;

    // The same lighting worked out per corner (ambient, fill and the sun's colour; the ramp, the shoulder
    // and the fog per pixel), for targets too big for the raster threads to take the lighting on: their
    // work grows with the pixels, the vertex thread's with the corners (see RaylibRenderer.PerPixelLimit).
    public const string CornerLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 uViewProj;
        uniform mat4 uModel;
        uniform vec4 colDiffuse;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uSkyColor;
        uniform vec3 uGroundColor;
        uniform vec3 uFillColor;
        uniform vec3 uCameraPos;
        out vec4 vLight;
        // The sun's colour on this surface, and n · l for the ramp.
        out vec4 vSun;
        void main() {
            vec4 w = uModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(uModel) * vertexNormal);
            vec4 base = vertexColor * colDiffuse;
            vec3 ambient = mix(uGroundColor, uSkyColor, n.y * 0.5 + 0.5);
            // Fill from the viewer's side: faces turned to the camera never sink into the ground ambient.
            // Upward faces already have sky and sun, so it fades out on them (sand would wash out).
            vec3 toEye = uCameraPos - w.xyz;
            float toward = clamp(dot(n, toEye) * inversesqrt(max(dot(toEye, toEye), 1e-8)) * 0.5 + 0.5, 0.0, 1.0);
            float fill = toward * toward * (1.0 - clamp(n.y, 0.0, 1.0));
            vLight = vec4(base.rgb * (ambient + uFillColor * fill), base.a);
            vSun = vec4(base.rgb * uSunColor, dot(n, uSunDir));
            gl_Position = uViewProj * w;
        }
        """;

    public const string CornerLitFragment = """
        #version 330
        in vec4 vLight;
        in vec4 vSun;
        uniform vec3 uFogColor;
        uniform vec2 uFog;
        out vec4 finalColor;
        void main() {
            float ndl = vSun.w;
            // Soft two-step toon ramp: a lit band and a gentle core shadow.
            float ramp = smoothstep(-0.02, 0.12, ndl) * 0.75 + smoothstep(0.45, 0.65, ndl) * 0.25;
            vec3 lit = vLight.rgb + vSun.rgb * ramp;
            // Soft shoulder instead of clipping, so sunlit sand and skin keep their colour (the software renderer rolls off the same).
            vec3 over = max(lit - 0.8, 0.0);
            lit = min(lit, 0.8) + over / (1.0 + over / 0.2);
            float fog = clamp((1.0 / gl_FragCoord.w - uFog.x) / (uFog.y - uFog.x), 0.0, 1.0);
            finalColor = vec4(mix(lit, uFogColor, fog * fog), vLight.a);
        }
        """;

    /// <summary>
    /// The lit fragment shader for faded meshes: pixels drop out in the ordered 4×4 pattern the software
    /// renderer uses. A shader of its own, so the discard never costs the solid meshes their early depth test.
    /// </summary>
    public static string LitFadedFragment(string fragment) => fragment
        .Replace("uniform vec3 uFogColor;", "uniform vec3 uFogColor;\nuniform float uFade;\nconst float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);")
        .Replace("void main() {", "void main() {\n    ivec2 cell = ivec2(gl_FragCoord.xy) & 3;\n    if ((bayer[cell.y * 4 + cell.x] + 0.5) / 16.0 < uFade) discard;");

    /// <summary>
    /// The lit vertex shader for batches: each vertex's member slot (its first texture coordinate) picks the
    /// member's world matrix (three rows) and tint out of <c>uParts</c>, four vec4 a member.
    /// </summary>
    public static string LitBatchVertex(string vertex) => Patch(Patch(Patch(Patch(vertex,
        "uniform mat4 uModel;", $"in vec2 vertexTexCoord;\nuniform vec4 uParts[{4 * Rendering.MeshBatch.MaxMembers}];"),
        "vec4 w = uModel * vec4(vertexPosition, 1.0);",
        "int k = int(vertexTexCoord.x + 0.5) * 4;\n    vec4 p = vec4(vertexPosition, 1.0);\n    vec4 w = vec4(dot(uParts[k], p), dot(uParts[k + 1], p), dot(uParts[k + 2], p), 1.0);"),
        "mat3(uModel) * vertexNormal",
        "vec3(dot(uParts[k].xyz, vertexNormal), dot(uParts[k + 1].xyz, vertexNormal), dot(uParts[k + 2].xyz, vertexNormal))"),
        "vertexColor * colDiffuse", "vertexColor * uParts[k + 3]");

    /// <summary>
    /// A lit shader whose colour and normal come flat from a face's last corner: for merged meshes whose
    /// faces are flat, which then share corners among faces (GpuCache.GetBatch), so each is shaded once.
    /// </summary>
    public static string Flat(string source) => source.Contains("out vec4 vBase;", StringComparison.Ordinal)
        ? Patch(Patch(source, "out vec4 vBase;", "flat out vec4 vBase;"), "out vec3 vNormal;", "flat out vec3 vNormal;")
        : Patch(Patch(source, "in vec4 vBase;", "flat in vec4 vBase;"), "in vec3 vNormal;", "flat in vec3 vNormal;");

    /// <summary>Outline hulls of a batch: per member three matrix rows, the colour and the growth, five vec4 a member.</summary>
    public static readonly string OutlineBatchVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord;
        uniform mat4 uViewProj;
        uniform vec4 uParts[{{5 * Rendering.MeshBatch.MaxMembers}}];
        out vec4 vColour;
        void main() {
            int k = int(vertexTexCoord.x + 0.5) * 5;
            vec4 p = vec4(vertexPosition + vertexTangent.xyz * uParts[k + 4].x, 1.0);
            vColour = uParts[k + 3];
            gl_Position = uViewProj * vec4(dot(uParts[k], p), dot(uParts[k + 1], p), dot(uParts[k + 2], p), 1.0);
        }
        """;

    public const string OutlineBatchFragment = """
        #version 330
        in vec4 vColour;
        out vec4 finalColor;
        void main() { finalColor = vColour; }
        """;

    private static string Patch(string source, string from, string to) =>
        source.Contains(from, StringComparison.Ordinal) ? source.Replace(from, to, StringComparison.Ordinal)
            : throw new InvalidOperationException($"shader source has no \"{from}\"");

    /// <summary>Outlines: the mesh grown along its smoothed normals (kept in the tangents), in the outline's own colour.</summary>
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexTangent;
        uniform mat4 uViewProj;
        uniform mat4 uModel;
        uniform float uInflate;
        void main() {
            gl_Position = uViewProj * (uModel * vec4(vertexPosition + vertexTangent.xyz * uInflate, 1.0));
        }
        """;

    public const string OutlineFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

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

    /// <summary>Quads already placed in the world, each corner with its colour (blob shadows in one draw).</summary>
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 uViewProj;
        out vec2 vUv;
        out vec4 vColour;
        void main() {
            vUv = vertexTexCoord;
            vColour = vertexColor;
            gl_Position = uViewProj * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ShadowFragment = """
        #version 330
        in vec2 vUv;
        in vec4 vColour;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            vec4 t = texture(texture0, vUv) * vColour;
            if (t.a < 0.01) discard;
            finalColor = t;
        }
        """;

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
