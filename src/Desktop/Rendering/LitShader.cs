using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The one world shader (GLSL 330): a directional light plus ambient, emissive, linear fog (start/end) and
/// alpha. Flat-shaded meshes carry face normals, so the facets read without any texture. Uniform locations are
/// looked up once; <see cref="SetMaterial"/> is the per-draw call and allocates nothing.
/// </summary>
public sealed class LitShader : IDisposable
{
    // Lighting is done per vertex: every mesh is flat-shaded (a face's vertices share its normal) and the light
    // is directional, so per-vertex and per-pixel lighting give the same colours, and the fragment stage only
    // fogs. That halves the interpolated values and the fragment work (the software rasteriser of the CI runs
    // pays for both). Per-vertex material (batched geometry): colour (bytes), tangent = (emissive rgb, flags),
    // texcoord for round particles. Per-draw uniforms multiply / add to them, so single meshes (the bare
    // benchmark loop) use the same program with white vertex colours and zero tangents.
    // Flags: 1 unlit, 2 no fog, 4 round dot, 8 rim light.
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 baseColor;
        uniform vec3 emissive;
        uniform float unlit;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        out vec3 fragPosition;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        flat out float fragFlags;
        void main()
        {
            float flags = vertexTangent.a + 0.5;
            float isUnlit = max(unlit, mod(floor(flags), 2.0));
            vec4 base = vertexColor * baseColor;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float diffuse = max(dot(n, -lightDirection), 0.0);
            // A little light on faces turned away from the sun, so shadowed sides keep their shape.
            float back = max(dot(n, lightDirection), 0.0) * 0.15;
            vec3 lit = base.rgb * (ambientColor * (1.0 + back) + lightColor * diffuse);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            // Rim light: faces seen edge-on brighten toward the sky's light, outlining the figure.
            float rimOn = mod(floor(flags / 8.0), 2.0);
            float facing = max(dot(n, normalize(viewPosition - fragPosition)), 0.0);
            vec3 rim = rimOn * pow(1.0 - facing, 2.0) * 0.7 * (ambientColor + lightColor * 0.5);
            fragColor = vec4(mix(lit, base.rgb, isUnlit) + rim + vertexTangent.rgb + emissive, base.a);
            fragFlags = vertexTangent.a;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        flat in float fragFlags;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform vec3 vignetteColor;
        uniform vec4 vignetteParams; // intensity x 3 (0 = off), smoothness x 5, rounded, aspect
        uniform vec4 vignetteFrame;  // centre (viewport units, bottom-left origin), render size in pixels
        out vec4 finalColor;
        void main()
        {
            float flags = fragFlags + 0.5;
            float noFog = mod(floor(flags / 2.0), 2.0);
            float roundDot = mod(floor(flags / 4.0), 2.0);
            float distance = length(fragPosition - viewPosition);
            float fog = (1.0 - noFog) * fogParams.z * clamp((distance - fogParams.x) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
            float alpha = fragColor.a;
            if (roundDot > 0.5)
            {
                float d = length(fragTexCoord - vec2(0.5)) * 2.0;
                alpha *= 1.0 - smoothstep(0.55, 1.0, d);
            }
            vec3 color = mix(fragColor.rgb, fogColor, fog);
            if (vignetteParams.x > 0.0)
            {
                // The screen-edge darkening is applied here instead of in a full-screen pass: multiplying every
                // fragment (opaque, blended or additive) by the factor gives the same picture as multiplying
                // the finished one.
                vec2 d = abs(gl_FragCoord.xy / vignetteFrame.zw - vignetteFrame.xy) * vignetteParams.x;
                d.x *= mix(1.0, vignetteParams.w, vignetteParams.z);
                float factor = pow(clamp(1.0 - dot(d, d), 0.0, 1.0), vignetteParams.y);
                color *= mix(vignetteColor, vec3(1.0), factor);
            }
            finalColor = vec4(color, alpha);
        }
        """;

    private readonly int baseColorLoc;
    private readonly int emissiveLoc;
    private readonly int unlitLoc;
    private readonly int lightDirectionLoc;
    private readonly int lightColorLoc;
    private readonly int ambientColorLoc;
    private readonly int viewPositionLoc;
    private readonly int fogColorLoc;
    private readonly int fogParamsLoc;
    private readonly int vignetteColorLoc;
    private readonly int vignetteParamsLoc;
    private readonly int vignetteFrameLoc;

    public unsafe LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsValid = Raylib.IsShaderValid(Shader);
        baseColorLoc = Raylib.GetShaderLocation(Shader, "baseColor");
        emissiveLoc = Raylib.GetShaderLocation(Shader, "emissive");
        unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        lightDirectionLoc = Raylib.GetShaderLocation(Shader, "lightDirection");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        ambientColorLoc = Raylib.GetShaderLocation(Shader, "ambientColor");
        viewPositionLoc = Raylib.GetShaderLocation(Shader, "viewPosition");
        fogColorLoc = Raylib.GetShaderLocation(Shader, "fogColor");
        fogParamsLoc = Raylib.GetShaderLocation(Shader, "fogParams");
        vignetteColorLoc = Raylib.GetShaderLocation(Shader, "vignetteColor");
        vignetteParamsLoc = Raylib.GetShaderLocation(Shader, "vignetteParams");
        vignetteFrameLoc = Raylib.GetShaderLocation(Shader, "vignetteFrame");
        SetVignette(default);

        // DrawMesh fills these standard slots itself when their locations are known.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = -1;
        Shader.Locs[(int)ShaderLocationIndex.VertexTangent] = Raylib.GetShaderLocationAttrib(Shader, "vertexTangent");
        Shader.Locs[(int)ShaderLocationIndex.VertexColor] = Raylib.GetShaderLocationAttrib(Shader, "vertexColor");
        Shader.Locs[(int)ShaderLocationIndex.VertexTexcoord01] = Raylib.GetShaderLocationAttrib(Shader, "vertexTexCoord");

        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    /// <summary>A material that uses this shader; DrawMesh needs one.</summary>
    public Material Material;

    /// <summary>False when the GPU refused the program (raylib then falls back to its default shader).</summary>
    public bool IsValid { get; }

    /// <summary>Sets the per-frame values: light (direction the light travels, in raylib space), ambient, eye and fog.</summary>
    /// <param name="fogAmount">1 for fog on, 0 for off.</param>
    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 ambientColor, Vector3 viewPosition, Vector3 fogColor, float fogStart, float fogEnd, float fogAmount)
    {
        var dir = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        Raylib.SetShaderValue(Shader, lightDirectionLoc, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColorLoc, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientColorLoc, ambientColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, viewPositionLoc, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColorLoc, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogParamsLoc, new Vector3(fogStart, fogEnd, fogAmount), ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets the vignette the world passes apply (<see cref="VignetteState.Off"/> for none).</summary>
    public void SetVignette(in VignetteState v)
    {
        Raylib.SetShaderValue(Shader, vignetteColorLoc, v.Color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, vignetteParamsLoc, v.Params, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, vignetteFrameLoc, v.Frame, ShaderUniformDataType.Vec4);
    }

    /// <summary>Sets the per-draw material values (linear colour with alpha, emissive colour, unlit switch).</summary>
    public void SetMaterial(Vector4 color, Vector3 emissive, bool unlit)
    {
        Raylib.SetShaderValue(Shader, baseColorLoc, color, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, emissiveLoc, emissive, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, unlitLoc, unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        // The material's shader is ours; unload the shader once and let the default maps go with the material.
        Raylib.UnloadShader(Shader);
    }
}
