using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Text;
using Gloam.Engine.Core;

namespace Gloam.Engine.Platform;

/// <summary>
/// Facts about the machine (memory, shader level, network, application identifier) and the two
/// things the game may ask of it: open a web page and quit. Facts are read from the machine the first
/// time they are asked for, and any of them can be set instead (settings, tests). Every world has
/// its own, made on first use: <c>world.GetOrAddModule&lt;Device&gt;()</c>.
///
/// In headless mode, the default, <see cref="OpenUrl"/> only records the address, so tests and
/// benchmarks never start a browser; the desktop program turns it off.
/// </summary>
public sealed class Device : IOnDemandModule<Device>
{
    public const string DefaultApplicationIdentifier = "com.gloam.game";
    public const int DefaultGraphicsShaderLevel = 50;

    /// <summary>The app store's own links (a game's page, a publisher's list), opened like web pages.</summary>
    public const string StoreScheme = "market";

    private readonly List<string> openedUrls = new();
    private int? systemMemoryMB;
    private bool? networkReachable;

    private readonly World world;

    private Device(World world) => this.world = world;

    static Device IOnDemandModule<Device>.Create(World world) => new(world);

    /// <summary>Physical memory in MB: from /proc/meminfo on Linux, else what the runtime can use.</summary>
    public int SystemMemoryMB
    {
        get => systemMemoryMB ??= ReadSystemMemoryMB();
        set => systemMemoryMB = Math.Max(0, value);
    }

    /// <summary>A coarse measure of what the graphics can do, as content chooses effects by it.</summary>
    public int GraphicsShaderLevel { get; set; } = DefaultGraphicsShaderLevel;

    /// <summary>Whether the network looks reachable: by default, some non-loopback interface is up.</summary>
    public bool NetworkReachable
    {
        get => networkReachable ??= AnyInterfaceUp();
        set => networkReachable = value;
    }

    private string applicationIdentifier = DefaultApplicationIdentifier;

    /// <summary>The game's identifier; set to nothing, it is the default again.</summary>
    public string ApplicationIdentifier
    {
        get => applicationIdentifier;
        set => applicationIdentifier = string.IsNullOrWhiteSpace(value) ? DefaultApplicationIdentifier : value;
    }

    /// <summary>When true (the default) web pages are recorded in <see cref="OpenedUrls"/>, not opened.</summary>
    public bool Headless { get; set; } = true;

    /// <summary>Every address accepted by <see cref="OpenUrl"/>, in order, headless or not.</summary>
    public IReadOnlyList<string> OpenedUrls => openedUrls;

    /// <summary>Set by <see cref="Quit"/>; the desktop loop closes the window when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Opens an http or https address in the player's browser. Anything else (files, other schemes,
    /// text that is not an absolute address) is refused with a log line: an address can come from
    /// level data, and a browser opener given a local path or an unknown scheme may run things.
    /// The program is started directly with the address as its one argument, never through a shell.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!TryNormalise(url, out string address))
        {
            world.Log.Warning($"Refused to open '{Printable(url)}': only http, https and market addresses are opened.");
            return false;
        }
        openedUrls.Add(address);
        if (Headless) return true;
        try
        {
            var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardInput = false,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add(address);
            using Process? p = Process.Start(start);
            return p != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            world.Log.Warning($"Could not open '{address}': {e.Message}");
            return false;
        }
    }

    /// <summary>The address in its escaped absolute form, when it is an http or https one with a host.</summary>
    internal static bool TryNormalise(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != StoreScheme) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        // A store link names its page by host and query; the store apps want it without a root path.
        address = uri.Scheme == StoreScheme && uri.AbsolutePath == "/" ? $"{uri.Scheme}://{uri.Host}{uri.Query}" : uri.AbsoluteUri;
        return true;
    }

    /// <summary>The refused text as one short log line, whatever it holds.</summary>
    private static string Printable(string? text)
    {
        if (text == null) return "(null)";
        const int MaxShown = 200;
        var b = new StringBuilder(Math.Min(text.Length, MaxShown + 1));
        foreach (char c in text)
        {
            if (b.Length == MaxShown)
            {
                b.Append('…');
                break;
            }
            b.Append(char.IsControl(c) ? '?' : c);
        }
        return b.ToString();
    }

    // ---- reading the machine ----

    private static int ReadSystemMemoryMB()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                int mb = ParseMemInfoMB(File.ReadAllText("/proc/meminfo"));
                if (mb > 0) return mb;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    /// <summary>MemTotal from the text of /proc/meminfo, in MB; 0 when it is not there.</summary>
    internal static int ParseMemInfoMB(string text)
    {
        foreach (string line in text.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            string[] parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long kb)) return 0;
            return (int)Math.Min(int.MaxValue, kb / 1024);
        }
        return 0;
    }

    private static bool AnyInterfaceUp()
    {
        try
        {
            foreach (NetworkInterface n in NetworkInterface.GetAllNetworkInterfaces())
                if (n.NetworkInterfaceType != NetworkInterfaceType.Loopback && n.OperationalStatus == OperationalStatus.Up) return true;
        }
        catch (NetworkInformationException) { }
        return false;
    }
}
