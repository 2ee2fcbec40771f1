using System.Numerics;
using Gloam.Engine.Rendering;
using Raylib_cs;
using EngineColor = Gloam.Engine.Core.Color;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// The surface shader: per-pixel Lambert from up to eight lights, ambient light and
/// exponential-squared fog, worked in linear light and written back as sRGB. The uniforms are
/// set from the frame's <see cref="RenderQueue"/>; positions arrive already in renderer space.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform vec4 albedo;
        uniform vec3 emission;
        uniform int unlit;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform int lightCount;
        uniform int lightType[MAX_LIGHTS];
        uniform vec3 lightPos[MAX_LIGHTS];
        uniform vec3 lightDir[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        uniform vec2 lightCone[MAX_LIGHTS];
        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }

        // A faint grain by position so flat walls read as surfaces, not flat fills.
        float grain(vec3 p)
        {
            vec3 i = floor(p * 6.0);
            return fract(sin(dot(i, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
        }

        float falloff(float d, float range)
        {
            if (range <= 0.0 || d >= range) return 0.0;
            float r2 = (d / range) * (d / range);
            float w = 1.0 - r2 * r2;
            return w * w / (1.0 + 25.0 * r2);
        }

        void main()
        {
            vec3 base = toLinear(albedo.rgb);
            vec3 color;
            if (unlit != 0)
            {
                color = base;
            }
            else
            {
                base *= 0.94 + 0.06 * grain(fragPosition);
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                // A touch more ambient from above than below keeps shapes readable in the dark.
                vec3 light = toLinear(ambient) * (0.8 + 0.2 * n.y);
                for (int i = 0; i < MAX_LIGHTS; i++)
                {
                    if (i >= lightCount) break;
                    vec3 l;
                    float k = 1.0;
                    if (lightType[i] == 1)
                    {
                        l = -lightDir[i];
                    }
                    else
                    {
                        vec3 toLight = lightPos[i] - fragPosition;
                        float d = length(toLight);
                        l = toLight / max(d, 1e-4);
                        k = falloff(d, lightRange[i]);
                        if (lightType[i] == 0) k *= smoothstep(lightCone[i].x, lightCone[i].y, dot(-l, lightDir[i]));
                    }
                    light += toLinear(lightColor[i]) * (k * max(dot(n, l), 0.0));
                }
                color = base * light;
            }
            color += toLinear(emission);
            if (fogDensity > 0.0)
            {
                float f = fogDensity * length(viewPos - fragPosition);
                color = mix(toLinear(fogColor), color, exp(-f * f));
            }
            finalColor = vec4(pow(color, vec3(1.0 / 2.2)), albedo.a);
        }
        """;

    private readonly int albedoLoc, emissionLoc, unlitLoc, ambientLoc, fogColorLoc, fogDensityLoc, viewPosLoc;
    private readonly int lightCountLoc, lightTypeLoc, lightPosLoc, lightDirLoc, lightColorLoc, lightRangeLoc, lightConeLoc;
    private readonly int[] types = new int[RenderQueue.MaxLightsPerObject];
    private readonly Vector3[] positions = new Vector3[RenderQueue.MaxLightsPerObject];
    private readonly Vector3[] directions = new Vector3[RenderQueue.MaxLightsPerObject];
    private readonly Vector3[] colors = new Vector3[RenderQueue.MaxLightsPerObject];
    private readonly float[] ranges = new float[RenderQueue.MaxLightsPerObject];
    private readonly Vector2[] cones = new Vector2[RenderQueue.MaxLightsPerObject];

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        Valid = Raylib.IsShaderValid(Shader);
        unsafe
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
            Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
        }
        albedoLoc = Raylib.GetShaderLocation(Shader, "albedo");
        emissionLoc = Raylib.GetShaderLocation(Shader, "emission");
        unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambient");
        fogColorLoc = Raylib.GetShaderLocation(Shader, "fogColor");
        fogDensityLoc = Raylib.GetShaderLocation(Shader, "fogDensity");
        viewPosLoc = Raylib.GetShaderLocation(Shader, "viewPos");
        lightCountLoc = Raylib.GetShaderLocation(Shader, "lightCount");
        lightTypeLoc = Raylib.GetShaderLocation(Shader, "lightType");
        lightPosLoc = Raylib.GetShaderLocation(Shader, "lightPos");
        lightDirLoc = Raylib.GetShaderLocation(Shader, "lightDir");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        lightRangeLoc = Raylib.GetShaderLocation(Shader, "lightRange");
        lightConeLoc = Raylib.GetShaderLocation(Shader, "lightCone");
    }

    public Shader Shader { get; }

    public bool Valid { get; }

    public void SetFrame(RenderSettings settings, Vector3 viewPosition)
    {
        Raylib.SetShaderValue(Shader, ambientLoc, Rgb(settings.ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColorLoc, Rgb(settings.fogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogDensityLoc, settings.FogEnabled ? settings.fogDensity : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, viewPosLoc, viewPosition, ShaderUniformDataType.Vec3);
    }

    public void SetSurface(EngineColor albedo, EngineColor emission, bool unlit)
    {
        Raylib.SetShaderValue(Shader, albedoLoc, new Vector4(albedo.r, albedo.g, albedo.b, albedo.a), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, emissionLoc, Rgb(emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, unlitLoc, unlit ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>Uploads the chosen lights (indices into the queue's lights).</summary>
    public void SetLights(RenderQueue queue, ReadOnlySpan<int> chosen)
    {
        int n = Math.Min(chosen.Length, RenderQueue.MaxLightsPerObject);
        for (int i = 0; i < n; i++)
        {
            LightDraw l = queue.Lights[chosen[i]];
            types[i] = l.Type switch { LightType.Spot => 0, LightType.Directional => 1, _ => 2 };
            positions[i] = RendererSpace.Point(l.Position);
            directions[i] = RendererSpace.Point(l.Direction);
            colors[i] = Rgb(l.Radiance);
            ranges[i] = l.Range;
            cones[i] = new Vector2(l.CosOuter, l.CosInner);
        }
        Raylib.SetShaderValue(Shader, lightCountLoc, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        Raylib.SetShaderValueV(Shader, lightTypeLoc, types.AsSpan(0, n), ShaderUniformDataType.Int, n);
        Raylib.SetShaderValueV(Shader, lightPosLoc, positions.AsSpan(0, n), ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, lightDirLoc, directions.AsSpan(0, n), ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, lightColorLoc, colors.AsSpan(0, n), ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, lightRangeLoc, ranges.AsSpan(0, n), ShaderUniformDataType.Float, n);
        Raylib.SetShaderValueV(Shader, lightConeLoc, cones.AsSpan(0, n), ShaderUniformDataType.Vec2, n);
    }

    private static Vector3 Rgb(EngineColor c) => new(c.r, c.g, c.b);

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(Shader);
    }
}
