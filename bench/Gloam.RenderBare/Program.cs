/*
 * Draws the BoxField scene with plain Raylib calls and reports the frame rate and the time to the
 * first frame. Main checks its arguments, opens the window, loads the mesh, shader and colours
 * once, then draws every box each frame until the measured time is over or the window is closed.
 * Frames during the warm-up are drawn but left out of the rate. The exit code is 2 for bad
 * arguments, 1 when no window opens and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Gloam.RenderBare;

/// <summary>
/// The yardstick for the renderer: the benchmark's field of boxes drawn the way a plain Raylib
/// program would, with nothing of Gloam in it. "mesh" draws each box as one lit DrawMesh through a
/// small Lambert shader; "cube" draws each as an unlit immediate-mode DrawCube. The layout, camera,
/// light and window match the scene the render suite gives Gloam (BoxField).
/// Usage: Gloam.RenderBare mesh|cube N SECONDS; prints "fps X" and "first_frame_s X".
/// </summary>
internal static class Program
{
    /// <summary>
    /// The normal is given w = 0 so that only rotation and scale act on it, not translation.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir is the way the light travels, hence the minus sign. A top face has d of about
    /// 0.894, so its red factor is 0.15 + 0.9 * 0.894, about 0.95; faces turned away keep the
    /// ambient part alone.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambient + lightColor * d), colDiffuse.a);
        }
        """;

    private static int Main(string[] args)
    {
        if (args.Length < 3 || args[0] is not ("mesh" or "cube") || !int.TryParse(args[1], out int n) || n < 1 ||
            !double.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds))
        {
            Console.Error.WriteLine("usage: Gloam.RenderBare mesh|cube N SECONDS");
            return 2;
        }
        bool lit = args[0] == "mesh";
        // Raylib logs to standard output, so its information lines would otherwise mix with the
        // two result lines.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Must come before InitWindow, because multisampling is chosen when the window is created.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(BoxField.Width, BoxField.Height, "bare boxes");
        if (!Raylib.IsWindowReady()) return 1;

        var camera = new Camera3D(BoxField.Eye, BoxField.Target, new Vector3(0, 1, 0), BoxField.FieldOfView, CameraProjection.Perspective);
        Vector3[] at = BoxField.Positions(n, out float size);
        // A unit cube, so the scale matrix below gives it the box's edge length. The upload needs
        // the graphics context that InitWindow made.
        Mesh cube = Raylib.GenMeshCube(1f, 1f, 1f);
        Material material = Raylib.LoadMaterialDefault();
        Shader shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        unsafe
        {
            // DrawMesh sends the model and normal matrices through these slots, which the vertex
            // shader needs for its lighting.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        }
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), BoxField.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), BoxField.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), BoxField.Ambient, ShaderUniformDataType.Vec3);
        material.Shader = shader;
        var colors = new Color[BoxField.Palette.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            Vector3 c = BoxField.Palette[i];
            // The casts truncate: 0.62 * 255 = 158.1 becomes 158.
            colors[i] = new Color((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)255);
        }
        Matrix4x4 scale = Raymath.MatrixScale(size, size, size);

        double firstFrame = 0;
        long frames = 0;
        var clock = Stopwatch.StartNew();
        double measureFrom = BoxField.WarmUpSeconds;
        long framesAtStart = 0;
        double startedAt = 0;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < at.Length; i++)
            {
                Color c = colors[i % colors.Length];
                if (lit)
                {
                    // Maps is a pointer, so the colour written here is seen by DrawMesh although
                    // the material struct is passed by value.
                    unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = c; }
                    // Raymath applies the left matrix first: scale, then move. The other order
                    // would scale the box's position too.
                    Raylib.DrawMesh(cube, material, Raymath.MatrixMultiply(scale, Raymath.MatrixTranslate(at[i].X, at[i].Y, at[i].Z)));
                }
                else Raylib.DrawCube(at[i], size, size, size, c);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            frames++;
            double now = clock.Elapsed.TotalSeconds;
            // Counted from process start, so runtime start-up, window creation and loading are
            // included.
            if (frames == 1) firstFrame = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            // A startedAt of 0 means measuring has not begun. If frame 120 ends at 1.005 s, that
            // frame becomes the baseline and is not counted; with SECONDS = 5 the loop ends at the
            // first frame finishing at 6.005 s or later.
            if (startedAt == 0 && now >= measureFrom)
            {
                startedAt = now;
                framesAtStart = frames;
            }
            if (startedAt > 0 && now - startedAt >= seconds) break;
        }
        // If the window is closed during the warm-up, startedAt and framesAtStart are still 0 and
        // the rate covers the whole run.
        double elapsed = clock.Elapsed.TotalSeconds - startedAt;
        Console.WriteLine(FormattableString.Invariant($"fps {(frames - framesAtStart) / Math.Max(elapsed, 1e-9):0.0}"));
        Console.WriteLine(FormattableString.Invariant($"first_frame_s {firstFrame:0.000}"));
        // GPU resources are released while the context still exists; CloseWindow destroys it.
        Raylib.UnloadShader(shader);
        Raylib.UnloadMesh(cube);
        Raylib.CloseWindow();
        return 0;
    }
}
