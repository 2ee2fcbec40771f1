/*
 * Compiles two instanced shader programs, one that lights surfaces and one that writes depth for
 * the shadow maps, and feeds them their uniforms. The constructor picks the variant through
 * #define lines and looks up the uniform locations once. The setters write to whichever program is
 * bound, so Begin comes before SetFrame, SetShadow, SetSurface and SetLights, and BeginDepth takes
 * the binding away until Begin is called again. Values stay in a program until written anew, so
 * frame constants can be set once while lights and surface change between batches.
 */
using System.Numerics;
using Gloam.Engine.Rendering;
using Raylib_cs;
using EngineColor = Gloam.Engine.Core.Color;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// The surface shader, drawn instanced: each instance brings its placement, its base colour and
/// emission (already in linear light) and its texture repeat; the rest is set once per frame
/// (ambient, fog, grade, shadows) or once per batch (up to eight lights, the texture). Per pixel it
/// does Lambert from those lights, two soft shadow maps, fog, the sRGB encoding and the grade, and
/// nothing that is the same for a whole surface or linear across a face: the lights are ordered by
/// kind so each loop does only its kind's work, and the shadow maps' positions come from the
/// corners. Positions arrive already in renderer space.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>Attribute locations of the instance data, clear of the ones the native library binds by name.</summary>
    public const int InstanceLocation = 10;

    /// <summary>Floats per instance: a 4×4 placement, base colour (rgba), emission (rgb) and texture repeat.</summary>
    public const int InstanceFloats = 24;

    /// <summary>
    /// SetFrame writes these numbers into the sampler uniforms, so the detail texture and the
    /// shadow maps have to be bound to the same units when a batch is drawn.
    /// </summary>
    public const int DetailUnit = 0, ShadowUnit0 = 1, ShadowUnit1 = 2;

    /// <summary>
    /// Locations 10 to 15 take an instance's 24 floats as six vec4s, the texture repeat travelling
    /// in iEmission.w. s2 holds the squared scale of each axis; dividing the normal by it before
    /// applying the matrix keeps it perpendicular on a stretched shape, as long as the placement
    /// has no shear. With scale (2, 1, 1) the x normal becomes 2 / 4 = 0.5 long, still along its
    /// axis, and is normalised later. The floor of 1e-10 avoids dividing by zero on a flattened
    /// axis.
    /// </summary>
    internal const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in vec4 iModel0;
        layout(location = 11) in vec4 iModel1;
        layout(location = 12) in vec4 iModel2;
        layout(location = 13) in vec4 iModel3;
        layout(location = 14) in vec4 iAlbedo;
        layout(location = 15) in vec4 iEmission;
        uniform mat4 viewProj;
        uniform mat4 shadowVP0;
        uniform mat4 shadowVP1;
        invariant gl_Position;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragUV;
        flat out vec4 fragAlbedo;
        flat out vec3 fragEmission;
        out vec4 shadowClip0;
        out vec4 shadowClip1;
        void main()
        {
            mat4 model = mat4(iModel0, iModel1, iModel2, iModel3);
            vec4 world = model * vec4(vertexPosition, 1.0);
            vec3 s2 = max(vec3(dot(iModel0.xyz, iModel0.xyz), dot(iModel1.xyz, iModel1.xyz), dot(iModel2.xyz, iModel2.xyz)), vec3(1e-10));
            // Scale-then-rotate placements: the normal goes through the inverse transpose, M * S^-2.
            fragNormal = mat3(model) * (vertexNormal / s2);
            // Texture coordinates in metres across the shape's own faces, so a long wall repeats its texture rather than stretching it.
            fragUV = vec2(0.0);
            if (iEmission.w > 0.0)
            {
                vec3 p = vertexPosition * sqrt(s2);
                vec3 a = abs(vertexNormal);
                vec2 uv = (a.x >= a.y && a.x >= a.z) ? p.zy : (a.y >= a.z ? p.xz : p.xy);
                fragUV = uv * iEmission.w;
            }
            fragPosition = world.xyz;
            // Where the point falls in each shadow map, pushed out along the normal so a surface
            // does not shadow itself: linear across a face, so worked per corner, not per pixel.
        #ifdef SHADOW0
            shadowClip0 = shadowVP0 * vec4(world.xyz + normalize(fragNormal) * 0.03, 1.0);
        #endif
        #ifdef SHADOW1
            shadowClip1 = shadowVP1 * vec4(world.xyz + normalize(fragNormal) * 0.02, 1.0);
        #endif
            fragAlbedo = iAlbedo;
            fragEmission = iEmission.rgb;
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>
    /// MAX_LIGHTS must not be smaller than RenderQueue.MaxLightsPerObject, the cap SetLights uses.
    /// The order of steps matters: light, emission and fog are worked in linear light, then the
    /// colour is encoded, and grade, vignette and grain act on the encoded value. The detail
    /// texture is doubled, so a texel of 0.5 leaves the base colour as it is. An unlit surface
    /// skips only the lights. A point outside a shadow map counts as lit.
    /// </summary>
    internal const string FragmentSource = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragUV;
        flat in vec4 fragAlbedo;
        flat in vec3 fragEmission;
        uniform int unlit;
        uniform int textured;
        uniform vec2 uvDrift;
        uniform sampler2D detail;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        // The lights come ordered by kind: directional up to lightEnds.x, spots up to lightEnds.y,
        // points up to lightCount, so each loop does only its kind's work.
        uniform int lightCount;
        uniform ivec2 lightEnds;
        uniform vec3 lightPos[MAX_LIGHTS];
        uniform vec3 lightDir[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightReach[MAX_LIGHTS];
        uniform vec2 lightCone[MAX_LIGHTS];
        uniform int shadowSlot0;
        uniform int shadowSlot1;
        uniform sampler2D shadowMap0;
        uniform sampler2D shadowMap1;
        uniform vec3 shadowParams0;
        uniform vec3 shadowParams1;
        in vec4 shadowClip0;
        in vec4 shadowClip1;
        uniform int grading;
        uniform vec3 gradeTint;
        uniform vec3 gradeLift;
        uniform vec2 gradeShape;
        uniform vec3 screen;
        uniform vec3 film;
        out vec4 finalColor;

        // A point or spot light's reach and its direction from the point, from the squared
        // distance alone (reach: one over the squared range): no root, no branch.
        float falloff(int i, out vec3 l)
        {
            vec3 toLight = lightPos[i] - fragPosition;
            float d2 = dot(toLight, toLight);
            l = toLight * inversesqrt(max(d2, 1e-8));
            float r2 = d2 * lightReach[i];
            float w = max(1.0 - r2 * r2, 0.0);
            return w * w / (1.0 + 25.0 * r2);
        }

        // Soft edges from few look-ups: with gather, two bilinear comparisons of a 2×2 block each,
        // a little apart; without, four taps on a rotated grid.
        float lit(sampler2D map, vec4 clip, vec3 params)
        {
            vec3 p = clip.xyz / clip.w * 0.5 + 0.5;
            if (clip.w <= 0.0 || p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float d = p.z - params.y;
        #ifdef GATHER
            float size = 1.0 / params.x;
            float s = 0.0;
            for (int k = 0; k < 2; k++)
            {
                vec2 t = p.xy * size - 0.5 + (k == 0 ? vec2(-0.5, -0.25) : vec2(0.5, 0.25)) * params.z;
                vec2 f = fract(t);
                vec4 g = step(vec4(d), textureGather(map, (floor(t) + 1.0) / size));
                s += mix(mix(g.w, g.z, f.x), mix(g.x, g.y, f.x), f.y);
            }
            return s * 0.5;
        #else
            float t = params.x * params.z;
            float s = step(d, texture(map, p.xy + vec2(-1.5, -0.5) * t).r)
                    + step(d, texture(map, p.xy + vec2(0.5, -1.5) * t).r)
                    + step(d, texture(map, p.xy + vec2(1.5, 0.5) * t).r)
                    + step(d, texture(map, p.xy + vec2(-0.5, 1.5) * t).r);
            return s * 0.25;
        #endif
        }

        void main()
        {
            vec3 base = fragAlbedo.rgb;
            if (textured != 0) base *= texture(detail, fragUV + uvDrift).rgb * 2.0;
            vec3 color;
            if (unlit != 0)
            {
                color = base;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                // A touch more ambient from above than below keeps shapes readable in the dark.
                vec3 light = ambient * (0.8 + 0.2 * n.y);
                // Each map is looked up once per pixel, before the lights, and only in the programs
                // made with it: a software rasteriser works every branch of a pixel's code, taken or not.
        #ifdef SHADOW0
                float shade0 = lit(shadowMap0, shadowClip0, shadowParams0);
        #endif
        #ifdef SHADOW1
                float shade1 = lit(shadowMap1, shadowClip1, shadowParams1);
        #endif
                // The main light's map belongs to a directional light, the torch's to a spot.
                for (int i = 0; i < lightEnds.x; i++)
                {
                    float k = max(dot(n, -lightDir[i]), 0.0);
        #ifdef SHADOW0
                    if (i == shadowSlot0) k *= shade0;
        #endif
                    light += lightColor[i] * k;
                }
                for (int i = lightEnds.x; i < lightEnds.y; i++)
                {
                    vec3 l;
                    float k = falloff(i, l);
                    // The cone's smooth edge, its scale and offset set per light.
                    float c = clamp(dot(-l, lightDir[i]) * lightCone[i].x + lightCone[i].y, 0.0, 1.0);
                    k *= c * c * (3.0 - 2.0 * c) * max(dot(n, l), 0.0);
        #ifdef SHADOW1
                    if (i == shadowSlot1) k *= shade1;
        #endif
                    light += lightColor[i] * k;
                }
                for (int i = lightEnds.y; i < lightCount; i++)
                {
                    vec3 l;
                    float k = falloff(i, l);
                    light += lightColor[i] * (k * max(dot(n, l), 0.0));
                }
                color = base * light;
            }
            color += fragEmission;
            if (fogDensity > 0.0)
            {
                // fogDensity is set squared: the fog needs the squared distance only.
                vec3 v = viewPos - fragPosition;
                color = mix(fogColor, color, exp(-fogDensity * dot(v, v)));
            }
            vec3 c = pow(max(color, vec3(0.0)), vec3(1.0 / 2.2));
            if (grading != 0)
            {
                float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
                c = clamp(((vec3(l) + (c - vec3(l)) * gradeShape.x - 0.5) * gradeShape.y + 0.5) * gradeTint + gradeLift, 0.0, 1.0);
            }
            // The vignette and the grain, here rather than in a pass of their own over the whole window.
            if (film.x > 0.0 || film.y > 0.0)
            {
                vec2 v = gl_FragCoord.xy * screen.xy - 0.5;
                v.x *= screen.z;
                float edge = clamp(dot(v, v) * 1.6, 0.0, 1.0);
                uvec2 q = uvec2(gl_FragCoord.xy) + uvec2(uint(film.z), uint(film.z) * 7u);
                uint h = q.x * 1664525u ^ q.y * 1013904223u;
                h ^= h >> 13;
                h *= 1274126177u;
                h ^= h >> 16;
                float n = float(h & 1023u) / 1023.0 - 0.5;
                c = c * (1.0 - film.x * edge * edge - abs(n) * film.y) + max(n, 0.0) * film.y;
            }
            finalColor = vec4(c, fragAlbedo.a);
        }
        """;

    /// <summary>The shadow maps' pass: placement only, depth only.</summary>
    private const string DepthVertexSource = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in vec4 iModel0;
        layout(location = 11) in vec4 iModel1;
        layout(location = 12) in vec4 iModel2;
        layout(location = 13) in vec4 iModel3;
        uniform mat4 viewProj;
        invariant gl_Position;
        void main()
        {
            vec4 world = mat4(iModel0, iModel1, iModel2, iModel3) * vec4(vertexPosition, 1.0);
            gl_Position = viewProj * world;
        }
        """;

    private const string DepthFragmentSource = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly int unlitLoc, texturedLoc, uvDriftLoc, detailLoc, ambientLoc, fogColorLoc, fogDensityLoc, viewPosLoc, viewProjLoc;
    private readonly int lightCountLoc, lightEndsLoc, lightPosLoc, lightDirLoc, lightColorLoc, lightReachLoc, lightConeLoc;
    /// <summary>
    /// With a map's bit clear the code that reads these is compiled out, so their locations can be
    /// -1; OpenGL ignores writes to -1, and the setters therefore need no check of Maps.
    /// </summary>
    private readonly int shadowSlot0Loc, shadowSlot1Loc, shadowMap0Loc, shadowMap1Loc, shadowParams0Loc, shadowParams1Loc, shadowVP0Loc, shadowVP1Loc;
    private readonly int gradingLoc, gradeTintLoc, gradeLiftLoc, gradeShapeLoc, screenLoc, filmLoc;
    private readonly int depthViewProjLoc;
    /// <summary>
    /// Scratch space for SetLights, kept so that a call allocates no arrays. The five arrays share
    /// one index, the light's slot in the shader, and only the first n entries count.
    /// </summary>
    private readonly Vector3[] positions = new Vector3[RenderQueue.MaxLightsPerObject];
    private readonly Vector3[] directions = new Vector3[RenderQueue.MaxLightsPerObject];
    private readonly Vector3[] colors = new Vector3[RenderQueue.MaxLightsPerObject];
    private readonly float[] reaches = new float[RenderQueue.MaxLightsPerObject];
    private readonly Vector2[] cones = new Vector2[RenderQueue.MaxLightsPerObject];

    /// <summary>The vertex source with the shadow maps of <paramref name="maps"/>, as <see cref="Source"/>.</summary>
    private static string VertexFor(int maps) =>
        VertexSource.Replace("#version 330\n", "#version 330\n" + ((maps & 1) != 0 ? "#define SHADOW0 1\n" : "") + ((maps & 2) != 0 ? "#define SHADOW1 1\n" : ""), StringComparison.Ordinal);

    /// <summary>The fragment source with the shadow maps of <paramref name="maps"/> (bit 0: the main light's, bit 1: the torch's), gathering 2×2 texels at a time where the driver can.</summary>
    private static string Source(int maps, bool gather)
    {
        // GLSL wants #version first and #extension before other code, hence this order. Maps 3
        // with gathering yields the extension, GATHER, SHADOW0 and SHADOW1.
        string defines = (gather ? "#extension GL_ARB_texture_gather : require\n#define GATHER 1\n" : "") +
            ((maps & 1) != 0 ? "#define SHADOW0 1\n" : "") + ((maps & 2) != 0 ? "#define SHADOW1 1\n" : "");
        // The match needs a bare line feed, and a raw string takes its line endings from the
        // source file: saved with CRLF, nothing would match and the defines would be missing
        // without an error.
        return FragmentSource.Replace("#version 330\n", "#version 330\n" + defines, StringComparison.Ordinal);
    }

    /// <param name="maps">Which shadow maps the program reads: bit 0 the main light's, bit 1 the torch's.</param>
    public LitShader(int maps = 0, bool tryGather = true)
    {
        Maps = maps;
        Gathers = tryGather && maps != 0;
        if (Gathers)
        {
            Shader = Raylib.LoadShaderFromMemory(VertexFor(maps), Source(maps, true));
            // The result of the load decides: if the gathering program is not reported valid,
            // Gathers turns false and the four-tap variant is loaded in its place.
            Gathers = Raylib.IsShaderValid(Shader);
        }
        if (!Gathers) Shader = Raylib.LoadShaderFromMemory(VertexFor(maps), Source(maps, false));
        Depth = Raylib.LoadShaderFromMemory(DepthVertexSource, DepthFragmentSource);
        Valid = Raylib.IsShaderValid(Shader) && Raylib.IsShaderValid(Depth);
        unlitLoc = Loc("unlit");
        texturedLoc = Loc("textured");
        uvDriftLoc = Loc("uvDrift");
        detailLoc = Loc("detail");
        ambientLoc = Loc("ambient");
        fogColorLoc = Loc("fogColor");
        fogDensityLoc = Loc("fogDensity");
        viewPosLoc = Loc("viewPos");
        viewProjLoc = Loc("viewProj");
        lightCountLoc = Loc("lightCount");
        lightEndsLoc = Loc("lightEnds");
        lightPosLoc = Loc("lightPos");
        lightDirLoc = Loc("lightDir");
        lightColorLoc = Loc("lightColor");
        lightReachLoc = Loc("lightReach");
        lightConeLoc = Loc("lightCone");
        shadowSlot0Loc = Loc("shadowSlot0");
        shadowSlot1Loc = Loc("shadowSlot1");
        shadowMap0Loc = Loc("shadowMap0");
        shadowMap1Loc = Loc("shadowMap1");
        shadowParams0Loc = Loc("shadowParams0");
        shadowParams1Loc = Loc("shadowParams1");
        shadowVP0Loc = Loc("shadowVP0");
        shadowVP1Loc = Loc("shadowVP1");
        gradingLoc = Loc("grading");
        gradeTintLoc = Loc("gradeTint");
        gradeLiftLoc = Loc("gradeLift");
        gradeShapeLoc = Loc("gradeShape");
        screenLoc = Loc("screen");
        filmLoc = Loc("film");
        depthViewProjLoc = Raylib.GetShaderLocation(Depth, "viewProj");
    }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public Shader Shader { get; }

    public Shader Depth { get; }

    public bool Valid { get; }

    /// <summary>True when the shadow look-ups gather (fewer fetches); false on a driver without it.</summary>
    public bool Gathers { get; }

    /// <summary>The shadow maps this program reads (bit 0: the main light's, bit 1: the torch's).</summary>
    public int Maps { get; }

    /// <summary>Binds the surface program for the passes that follow; the uniforms below assume it is bound.</summary>
    public void Begin() => Rlgl.EnableShader(Shader.Id);

    /// <summary>
    /// Leaves the depth program bound. The matrix has to be the one also given to SetShadow for the
    /// same map, since the surface shader uses it to find where a point falls in that map.
    /// </summary>
    public void BeginDepth(Matrix4x4 viewProj)
    {
        Rlgl.EnableShader(Depth.Id);
        Rlgl.SetUniformMatrix(depthViewProjLoc, viewProj);
    }

    /// <summary>
    /// The frame's constants, converted to linear light here rather than in every pixel; the
    /// vignette and grain strengths (0: none), the picture's size and the grain's seed.
    /// </summary>
    public void SetFrame(RenderSettings settings, Vector3 viewPosition, Matrix4x4 viewProj, bool grade, Vector2 size, float vignette, float grain, float seed)
    {
        // The reciprocals turn pixel coordinates into 0 to 1 across the picture, and the aspect
        // ratio keeps the vignette round: 1280 by 720 gives 0.00078, 0.00139 and 1.78. The floor
        // of 1 guards against a size of zero.
        Vec3(screenLoc, new Vector3(1f / MathF.Max(1f, size.X), 1f / MathF.Max(1f, size.Y), size.X / MathF.Max(1f, size.Y)));
        // On a 16:9 picture a corner loses the full vignette strength, the middle of the top edge
        // 16 percent of it (0.25 * 1.6 = 0.4, squared). The seed is cut to a whole number, so 3.2
        // and 3.9 give the same grain, and it must not be negative.
        Vec3(filmLoc, new Vector3(vignette, grain, seed));
        Vec3(ambientLoc, Linear(settings.ambient));
        Vec3(fogColorLoc, Linear(settings.fogColor));
        // Squared here so the shader can work from the squared distance; 0 makes it skip fog. A
        // density of 0.05 gives 0.0025, and 20 units away exp(-0.0025 * 400) leaves about 37
        // percent of the surface's own colour.
        Float(fogDensityLoc, settings.FogEnabled ? settings.fogDensity * settings.fogDensity : 0f);
        // Passed on unconverted, so it must already be in renderer space, where the shader
        // compares it with fragPosition.
        Vec3(viewPosLoc, viewPosition);
        Rlgl.SetUniformMatrix(viewProjLoc, viewProj);
        Int(gradingLoc, grade ? 1 : 0);
        // Tint and lift are not made linear like the colours above, because the grade is applied
        // after the shader has encoded its result for display.
        Vec3(gradeTintLoc, Rgb(settings.gradeTint));
        Vec3(gradeLiftLoc, Rgb(settings.gradeLift));
        // Saturation runs from grey at 0 to the unchanged colour at 1; contrast stretches around
        // 0.5, so 1.2 takes 0.75 to 0.8. The neutral pair is (1, 1).
        Vec2(gradeShapeLoc, new Vector2(settings.gradeSaturation, settings.gradeContrast));
        Int(detailLoc, DetailUnit);
        Int(shadowMap0Loc, ShadowUnit0);
        Int(shadowMap1Loc, ShadowUnit1);
    }

    /// <summary>One shadow map's projection and sampling: texel size, depth bias, and spread in texels.</summary>
    public void SetShadow(int which, Matrix4x4 viewProj, Vector3 parameters)
    {
        // 0 picks the main light's map and any other value the torch's. The texel size is a
        // fraction of the map, 1/1024 for one 1024 wide. The bias is subtracted from the point's
        // depth before comparing: too small and surfaces shade themselves, too large and shadows
        // come away from their casters.
        Rlgl.SetUniformMatrix(which == 0 ? shadowVP0Loc : shadowVP1Loc, viewProj);
        Vec3(which == 0 ? shadowParams0Loc : shadowParams1Loc, parameters);
    }

    /// <summary>
    /// A texture shows its pattern only when the instances carry a repeat above 0: otherwise fragUV
    /// is zero and each pixel samples the single point given by drift.
    /// </summary>
    public void SetSurface(bool unlit, bool textured, Vector2 drift)
    {
        Int(unlitLoc, unlit ? 1 : 0);
        Int(texturedLoc, textured ? 1 : 0);
        Vec2(uvDriftLoc, drift);
    }

    /// <summary>
    /// Uploads the chosen lights (indices into the queue's lights), ordered by kind as the shader
    /// loops over them, colours in linear light; and which of them the two shadow maps belong to
    /// (queue indices, -1: none).
    /// </summary>
    public unsafe void SetLights(RenderQueue queue, ReadOnlySpan<int> chosen, int sunShadow, int torchShadow)
    {
        // Lights past the cap are dropped from the end of chosen, so the caller's order decides
        // which ones stay.
        int n = Math.Min(chosen.Length, RenderQueue.MaxLightsPerObject);
        int dirs = 0, spots = 0;
        for (int i = 0; i < n; i++)
        {
            LightType t = queue.Lights[chosen[i]].Type;
            if (t == LightType.Directional) dirs++;
            else if (t == LightType.Spot) spots++;
        }
        // Each kind fills its own stretch, which is why the kinds were counted first. For point,
        // spot, directional, point the starts are 0, 1 and 2, the lights land in slots 2, 1, 0 and
        // 3, and lightEnds becomes (1, 2).
        int nextDir = 0, nextSpot = dirs, nextPoint = dirs + spots;
        int slot0 = -1, slot1 = -1;
        for (int i = 0; i < n; i++)
        {
            LightDraw l = queue.Lights[chosen[i]];
            int at = l.Type switch { LightType.Directional => nextDir++, LightType.Spot => nextSpot++, _ => nextPoint++ };
            // The arguments are queue indices while the shader compares slots, so they are
            // translated as the light is placed. An index that is not among the lights kept leaves
            // its slot at -1, which matches no light.
            if (chosen[i] == sunShadow) slot0 = at;
            if (chosen[i] == torchShadow) slot1 = at;
            positions[at] = RendererSpace.Point(l.Position);
            // Points the way the light travels, since the shader negates it. It has to be of unit
            // length: the shader does not normalise it, so another length would change brightness
            // or cone.
            directions[at] = RendererSpace.Point(l.Direction);
            // A point or spot light without range is made black, because its reach alone would
            // still let it light a surface exactly at its position. Directional lights ignore
            // range.
            colors[at] = l.Type == LightType.Directional || l.Range > 0f ? Linear(l.Radiance) : Vector3.Zero;
            // Range 10 gives 0.01. At distance 5 the shader gets 25 * 0.01 = 0.25 and a falloff of
            // 0.9375 squared over 7.25, about 0.12; at distance 10 it reaches zero.
            reaches[at] = Reach(l.Range);
            cones[at] = Cone(l.CosOuter, l.CosInner);
        }
        Int(lightCountLoc, n);
        Int(shadowSlot0Loc, slot0);
        Int(shadowSlot1Loc, slot1);
        int* ends = stackalloc int[2] { dirs, dirs + spots };
        Rlgl.SetUniform(lightEndsLoc, ends, (int)ShaderUniformDataType.IVec2, 1);
        // Has to come after the count, slots and ends are written, or a batch with no lights would
        // keep those of the batch before. At 0 the loops do not run, so old array contents do not
        // matter.
        if (n == 0) return;
        fixed (Vector3* p = positions) Rlgl.SetUniform(lightPosLoc, p, (int)ShaderUniformDataType.Vec3, n);
        fixed (Vector3* d = directions) Rlgl.SetUniform(lightDirLoc, d, (int)ShaderUniformDataType.Vec3, n);
        fixed (Vector3* c = colors) Rlgl.SetUniform(lightColorLoc, c, (int)ShaderUniformDataType.Vec3, n);
        fixed (float* r = reaches) Rlgl.SetUniform(lightReachLoc, r, (int)ShaderUniformDataType.Float, n);
        fixed (Vector2* k = cones) Rlgl.SetUniform(lightConeLoc, k, (int)ShaderUniformDataType.Vec2, n);
    }

    /// <summary>One over the squared range, as the shader's falloff takes it; a light of no range reaches nothing.</summary>
    internal static float Reach(float range) => range > 0f ? 1f / (range * range) : 1e30f;

    /// <summary>The spot cone's smooth edge from the outer to the inner cosine as a scale and an offset of the cosine; a cone of no softness is a hard edge.</summary>
    internal static Vector2 Cone(float cosOuter, float cosInner)
    {
        // With cosOuter 0.8 and cosInner 0.9 the scale is 10 and the offset -8, so a cosine of 0.8
        // gives 0, 0.85 gives 0.5 and 0.9 gives 1; the shader clamps and smooths the result.
        float width = cosInner - cosOuter;
        // Equal cosines would divide by zero and swapped ones would turn the edge around; the
        // fixed scale puts a near step at the outer cosine instead.
        float scale = width > 1e-6f ? 1f / width : 1e6f;
        return new Vector2(scale, -cosOuter * scale);
    }

    /// <summary>A display colour (sRGB-like, gamma 2.2) in linear light, as the shader works.</summary>
    public static Vector3 Linear(EngineColor c) => new(ToLinear(c.r), ToLinear(c.g), ToLinear(c.b));

    /// <summary>
    /// Undoes the shader's final power of 1/2.2: 0.5 becomes about 0.218 and is encoded back to
    /// 0.5. Negative input is raised to 0, as a negative base with this exponent gives NaN; values
    /// above 1 are kept.
    /// </summary>
    public static float ToLinear(float v) => MathF.Pow(MathF.Max(v, 0f), 2.2f);

    private static Vector3 Rgb(EngineColor c) => new(c.r, c.g, c.b);

    /// <summary>
    /// v is a copy on the stack, so its address can be taken without pinning; the same goes for the
    /// helpers below.
    /// </summary>
    private static unsafe void Int(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);

    private static unsafe void Float(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);

    private static unsafe void Vec2(int loc, Vector2 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);

    private static unsafe void Vec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    /// <summary>
    /// Needs the window's graphics context, so it must run before the window is closed and after
    /// the last draw with either program.
    /// </summary>
    public void Dispose()
    {
        if (Raylib.IsShaderValid(Shader)) Raylib.UnloadShader(Shader);
        if (Raylib.IsShaderValid(Depth)) Raylib.UnloadShader(Depth);
    }
}
