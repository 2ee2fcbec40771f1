/*
 * Exercises the Device module through a live World, and the parsing of memory totals and the
 * choice of the user data folder through static functions that need no world. The address tests
 * silence the console, ask the world for its Device, call OpenUrl, and then judge it by its return
 * value, the OpenedUrls list and the lines in the world's log. The remaining tests cover default
 * facts and their overrides, and how a module belongs to a single world.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Platform;

namespace Gloam.Engine.Tests.Platform;

public class DeviceTests
{
    public static TheoryData<string, string> Accepted => new()
    {
        { "https://gloam.example/store", "https://gloam.example/store" },
        { "  HTTP://Gloam.Example  ", "http://gloam.example/" },
        { "https://gloam.example/a b?q=ção", "https://gloam.example/a%20b?q=%C3%A7%C3%A3o" },
        { "https://gloam.example/x;rm -rf ~", "https://gloam.example/x;rm%20-rf%20~" },
        { "http://gloam.example/\n\u001b[2J", "http://gloam.example/%0A%1B[2J" },
        { "market://details?id=com.gloam.game", "market://details?id=com.gloam.game" },
        { "market://search?q=pub:Quorin+Games", "market://search?q=pub:Quorin+Games" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Web_addresses_are_recorded_in_their_escaped_form_when_headless(string url, string recorded)
    {
        using var world = new World(1);
        world.Log.WriteToConsole = false;
        Device device = world.GetOrAddModule<Device>();
        // Headless is left at its default of true here, so the recorded list is what shows the
        // outcome.
        Assert.True(device.OpenUrl(url));
        Assert.Equal(new[] { recorded }, device.OpenedUrls);
        Assert.Empty(world.Log.Lines);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("gloam.example")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://gloam.example/")]
    [InlineData("mailto:someone@gloam.example")]
    [InlineData("--help")]
    [InlineData("http://")]
    [InlineData("steam://run/1")]
    [InlineData("file:///tmp/x\n\u001b[2Jforged line")]
    public void Anything_but_http_and_https_is_refused_with_one_warning(string? url)
    {
        using var world = new World(1);
        world.Log.WriteToConsole = false;
        Device device = world.GetOrAddModule<Device>();
        device.Headless = false; // a refusal must not depend on headless mode
        Assert.False(device.OpenUrl(url));
        Assert.Empty(device.OpenedUrls);
        Assert.Equal(1, world.Log.Count(LogLevel.Warning));
        // The last case carries a newline and an escape character. Neither may reach the log text,
        // or one refusal could print as several lines.
        Assert.DoesNotContain(world.Log.Lines[0].Text, char.IsControl);
    }

    [Fact]
    public void Facts_have_their_defaults_read_the_machine_and_take_overrides()
    {
        using var world = new World(1);
        Device device = world.GetOrAddModule<Device>();
        Assert.Equal(50, device.GraphicsShaderLevel);
        Assert.Equal("com.gloam.game", device.ApplicationIdentifier);
        // The amount depends on the machine running the test, so only its sign can be checked.
        Assert.True(device.SystemMemoryMB > 0);
        Assert.True(device.Headless);

        device.SystemMemoryMB = 512;
        device.GraphicsShaderLevel = 20;
        device.NetworkReachable = false;
        device.ApplicationIdentifier = "com.gloam.test";
        Assert.Equal(512, device.SystemMemoryMB);
        Assert.Equal(20, device.GraphicsShaderLevel);
        Assert.False(device.NetworkReachable);
        Assert.Equal("com.gloam.test", device.ApplicationIdentifier);
    }

    /// <summary>
    /// The total is given in kB and divided by 1024: 24680652 / 1024 is about 24102.2, so 24102 is
    /// expected. The line may stand anywhere in the text, and a missing or unreadable total gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       24680652 kB\nMemFree:  100 kB\n", 24102)]
    [InlineData("MemFree:  100 kB\nMemTotal: 2048 kB\n", 2)]
    [InlineData("MemFree:  100 kB\n", 0)]
    [InlineData("MemTotal: lots\n", 0)]
    [InlineData("", 0)]
    public void Memory_is_read_from_the_meminfo_total(string text, int expectedMB) =>
        Assert.Equal(expectedMB, Device.ParseMemInfoMB(text));

    [Fact]
    public void Each_world_makes_its_own_device_once_and_keeps_its_quit_request()
    {
        using var world = new World(1);
        // GetModule only looks a module up, so it gives null until GetOrAddModule has created one.
        Assert.Null(world.GetModule<Device>());
        Device device = world.GetOrAddModule<Device>();
        device.Quit();
        Assert.Same(device, world.GetModule<Device>());
        Assert.Same(device, world.GetOrAddModule<Device>());
        Assert.True(world.GetModule<Device>()!.QuitRequested);

        // The first world is still alive here, so a quit request kept in shared static state would
        // show up in this one.
        using var other = new World(2);
        Assert.NotSame(device, other.GetOrAddModule<Device>());
        Assert.False(other.GetOrAddModule<Device>().QuitRequested);
    }

    /// <summary>
    /// The first value counts only when it is an absolute path; null, empty and relative values
    /// fall back to .local/share under the home folder. "gloam" is appended either way.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ana", "/data/xdg/gloam")]
    [InlineData("", "/home/ana", "/home/ana/.local/share/gloam")]
    [InlineData(null, "/home/ana", "/home/ana/.local/share/gloam")]
    [InlineData("relative/xdg", "/home/ana", "/home/ana/.local/share/gloam")]
    public void The_user_data_folder_follows_xdg_data_home_else_the_home_folder(string? xdg, string home, string expected) =>
        Assert.Equal(expected, UserData.Resolve(xdg, home));
}
