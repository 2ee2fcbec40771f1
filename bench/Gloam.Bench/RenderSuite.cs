using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Gloam.RenderBare;

namespace Gloam.Bench;

/// <summary>
/// Gloam's renderer against bare Raylib on the same field of boxes, in a window (run under a
/// display: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Gloam.Bench -- render</c>).
/// For each box count the built program and the bare program (one lit DrawMesh per box, then unlit
/// DrawCube) run in turn, three rounds alternated, and the medians are printed with their ratios.
/// "render quick" runs one short round; "keep" leaves the scratch content with the scenes
/// boxes200, boxes2000 and boxes10000 in place for a look in the window.
/// </summary>
[Suite("render")]
internal sealed class RenderSuite : IArgumentSuite
{
    private static readonly int[] Counts = [200, 2000, 10000];

    public void Run(TextWriter output) => Run(output, []);

    public void Run(TextWriter output, IReadOnlyList<string> arguments)
    {
        bool quick = arguments.Contains("quick");
        bool keep = arguments.Contains("keep");
        int rounds = quick ? 1 : 3;
        double seconds = quick ? 2 : 4;
        if (!Programs.HasDisplay(output)) return;
        string content = Programs.ScratchContent();
        try
        {
            foreach (int n in Counts)
            {
                File.WriteAllText(Path.Combine(content, "scenes", "boxes.json"), BoxScene(n));
                if (keep) File.WriteAllText(Path.Combine(content, "scenes", $"boxes{n}.json"), BoxScene(n));
                var gloam = new List<double>();
                var mesh = new List<double>();
                var cube = new List<double>();
                for (int r = 0; r < rounds; r++)
                {
                    gloam.Add(Programs.Figure(Programs.Gloam("--content", content, "--scene", "boxes", "--seconds", S(seconds + 1.2), "--consent", "granted", "--no-hud", "--measure"), "fps"));
                    mesh.Add(Programs.Figure(Programs.Bare("mesh", n.ToString(CultureInfo.InvariantCulture), S(seconds)), "fps"));
                    cube.Add(Programs.Figure(Programs.Bare("cube", n.ToString(CultureInfo.InvariantCulture), S(seconds)), "fps"));
                }
                double g = Median(gloam), m = Median(mesh), c = Median(cube);
                output.WriteLine(FormattableString.Invariant($"render.gloam_fps_{n} {g:0.0} fps"));
                output.WriteLine(FormattableString.Invariant($"render.bare_mesh_fps_{n} {m:0.0} fps"));
                output.WriteLine(FormattableString.Invariant($"render.bare_cube_fps_{n} {c:0.0} fps"));
                output.WriteLine(FormattableString.Invariant($"render.ratio_mesh_{n} {g / m:0.00} x"));
                output.WriteLine(FormattableString.Invariant($"render.ratio_cube_{n} {g / c:0.00} x"));
            }
        }
        finally
        {
            if (keep)
            {
                File.WriteAllText(Path.Combine(content, "build.json"), "{\"scenes\": [\"boxes\", \"boxes200\", \"boxes2000\", \"boxes10000\"]}");
                output.WriteLine($"render: the box scenes are kept in {content}");
            }
            else Directory.Delete(content, recursive: true);
        }
    }

    private static string S(double v) => v.ToString(CultureInfo.InvariantCulture);

    internal static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>The box field as a scene: the same boxes, light and camera as the bare program, in the world's space (Z flipped).</summary>
    private static string BoxScene(int n)
    {
        static Vector3 World(Vector3 v) => new(v.X, v.Y, -v.Z);
        static string V(Vector3 v) => FormattableString.Invariant($"[{v.X:0.####}, {v.Y:0.####}, {v.Z:0.####}]");
        static Vector3 Aim(Vector3 d)
        {
            d = Vector3.Normalize(d);
            return new Vector3(MathF.Asin(-d.Y), MathF.Atan2(d.X, d.Z), 0f) * (180f / MathF.PI);
        }
        var b = new StringBuilder();
        b.Append("{\"render\": {\"ambient\": ").Append(V(BoxField.Ambient)).Append(", \"fogDensity\": 0},\n\"objects\": [\n");
        b.Append("{\"name\": \"Camera\", \"tag\": \"MainCamera\", \"position\": ").Append(V(World(BoxField.Eye)))
            .Append(", \"rotation\": ").Append(V(Aim(World(BoxField.Target - BoxField.Eye))))
            .Append(FormattableString.Invariant($", \"components\": [{{\"type\": \"Camera\", \"settings\": {{\"fieldOfView\": {BoxField.FieldOfView}, \"backgroundColor\": [0, 0, 0]}}}}]}},\n"));
        b.Append("{\"name\": \"Sun\", \"rotation\": ").Append(V(Aim(World(BoxField.LightDirection))))
            .Append(", \"components\": [{\"type\": \"Light\", \"settings\": {\"type\": \"Directional\", \"intensity\": 1, \"color\": ").Append(V(BoxField.LightColor)).Append("}}]},\n");
        b.Append("{\"name\": \"Boxes\", \"children\": [\n");
        Vector3[] at = BoxField.Positions(n, out float size);
        for (int i = 0; i < at.Length; i++)
        {
            if (i > 0) b.Append(",\n");
            b.Append("{\"name\": \"B").Append(i).Append("\", \"position\": ").Append(V(World(at[i]))).Append(", \"scale\": ").Append(V(new Vector3(size)))
                .Append(", \"components\": [{\"type\": \"MeshRenderer\", \"settings\": {\"color\": ").Append(V(BoxField.Palette[i % BoxField.Palette.Length])).Append("}}]}");
        }
        b.Append("]}\n]}\n");
        return b.ToString();
    }
}

/// <summary>
/// The shipped scenes in the window, uncapped at the default quality level: frames per second
/// after the first second and the time to the first drawn frame, medians of three runs each; and
/// the level change into each scene from the one before it in the build list (the last one's for
/// the first), from the load's start to the end of the new level's first frame, in a fresh program
/// each time, so the first visit's costs are in it (<c>-- render-scenes</c>, under a display;
/// "quick" runs one round).
/// </summary>
[Suite("render-scenes")]
internal sealed class RenderScenesSuite : IArgumentSuite
{
    public void Run(TextWriter output) => Run(output, []);

    public void Run(TextWriter output, IReadOnlyList<string> arguments)
    {
        if (!Programs.HasDisplay(output)) return;
        int rounds = arguments.Contains("quick") ? 1 : 3;
        string content = KitSuite.FindContent();
        string build = File.ReadAllText(Path.Combine(content, "build.json"));
        int open = build.IndexOf('[', StringComparison.Ordinal), close = build.IndexOf(']', StringComparison.Ordinal);
        List<string> scenes = build[(open + 1)..close].Split(',').Select(q => q.Trim().Trim('"')).Where(n => n.Length > 0).ToList();
        double worst = 0;
        string worstScene = "";
        for (int i = 0; i < scenes.Count; i++)
        {
            string scene = scenes[i], before = scenes[(i + scenes.Count - 1) % scenes.Count];
            var fps = new List<double>();
            var first = new List<double>();
            var change = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                string text = Programs.Gloam("--scene", scene, "--seconds", "4", "--consent", "granted", "--measure");
                fps.Add(Programs.Figure(text, "fps"));
                first.Add(Programs.Figure(text, "first_frame_s"));
                change.Add(Programs.Figure(Programs.Gloam("--scene", before, "--change-to", scene, "--seconds", "2.5", "--consent", "granted", "--measure"), "level_change_ms"));
            }
            double changed = RenderSuite.Median(change);
            output.WriteLine(FormattableString.Invariant($"render.scene_fps_{scene} {RenderSuite.Median(fps):0.0} fps"));
            output.WriteLine(FormattableString.Invariant($"render.first_frame_s_{scene} {RenderSuite.Median(first):0.000} s"));
            output.WriteLine(FormattableString.Invariant($"render.level_change_ms_{scene} {changed:0.0} ms (from {before})"));
            if (changed > worst) (worst, worstScene) = (changed, scene);
        }
        output.WriteLine(FormattableString.Invariant($"render.level_change_ms_max {worst:0.0} ms ({worstScene})"));
    }
}

/// <summary>Starting the built program and the bare one, and reading their figures.</summary>
internal static class Programs
{
    public static bool HasDisplay(TextWriter output)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        output.WriteLine("render: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
        return false;
    }

    /// <summary>A content folder with the shipped quality levels and an empty scenes folder listed as "boxes".</summary>
    public static string ScratchContent()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gloam-render-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        File.Copy(Path.Combine(KitSuite.FindContent(), "quality.json"), Path.Combine(folder, "quality.json"), overwrite: true);
        File.WriteAllText(Path.Combine(folder, "build.json"), "{\"scenes\": [\"boxes\"]}");
        return folder;
    }

    public static string Gloam(params string[] args) => Run(Built("src", "Gloam.Desktop"), args);

    public static string Bare(params string[] args) => Run(Built("bench", "Gloam.RenderBare"), args);

    /// <summary>The program's dll built beside this one: the same configuration and framework.</summary>
    private static string Built(string top, string project)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        DirectoryInfo root = here.Parent!.Parent!.Parent!.Parent!.Parent!;
        string dll = Path.Combine(root.FullName, top, project, "bin", configuration, framework, project + ".dll");
        if (!File.Exists(dll)) throw new FileNotFoundException($"{dll} is not built");
        return dll;
    }

    private static string Run(string dll, string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (string a in args) info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        Task<string> error = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args)} exited with {p.ExitCode}: {error.Result}{text}");
        return text;
    }

    /// <summary>The value of the line "NAME VALUE" in a program's output.</summary>
    public static double Figure(string text, string name)
    {
        foreach (string line in text.Split('\n'))
        {
            string[] parts = line.Trim().Split(' ');
            if (parts.Length == 2 && parts[0] == name && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) return v;
        }
        throw new InvalidOperationException($"no '{name}' in the output:\n{text}");
    }
}
