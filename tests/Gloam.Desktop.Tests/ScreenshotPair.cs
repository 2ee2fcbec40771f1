namespace Gloam.Desktop.Tests;

/// <summary>
/// The program run twice at once in the virtual display, with and without some options, and the last
/// frame of each read back, so a test can compare what an option adds to the picture. The scratch
/// folder (pictures and the runs' data folder) goes when the pair is disposed.
/// </summary>
internal sealed class ScreenshotPair : IDisposable
{
    private ScreenshotPair(string folder, PngImage with, PngImage without)
    {
        Folder = folder;
        With = with;
        Without = without;
    }

    public string Folder { get; }

    /// <summary>The runs' user data folder (XDG_DATA_HOME), where the program writes its log.</summary>
    public string Data => Path.Combine(Folder, "data");

    public PngImage With { get; }

    public PngImage Without { get; }

    public static async Task<ScreenshotPair> TakeAsync(string display, string[] with, string[] without)
    {
        string folder = Path.Combine(Path.GetTempPath(), "gloam-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string withPath = Path.Combine(folder, "with.png");
            string withoutPath = Path.Combine(folder, "without.png");
            var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["XDG_DATA_HOME"] = Path.Combine(folder, "data") };
            Task<ProgramRun.Result> a = ProgramRun.RunAsync([.. with, "--screenshot", withPath], env);
            Task<ProgramRun.Result> b = ProgramRun.RunAsync([.. without, "--screenshot", withoutPath], env);
            ProgramRun.Result ra = await a, rb = await b;
            Assert.True(ra.ExitCode == 0, $"exit {ra.ExitCode}\n{ra.Output}\n{ra.Errors}");
            Assert.True(rb.ExitCode == 0, $"exit {rb.ExitCode}\n{rb.Output}\n{rb.Errors}");
            var pair = new ScreenshotPair(folder, PngImage.Read(withPath), PngImage.Read(withoutPath));
            Assert.Equal((1280, 720), (pair.With.Width, pair.With.Height));
            return pair;
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
