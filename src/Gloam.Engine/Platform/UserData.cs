namespace Gloam.Engine.Platform;

/// <summary>Where the game keeps what belongs to the player (preferences, save slots).</summary>
public static class UserData
{
    private const string AppFolder = "gloam";

    /// <summary><c>$XDG_DATA_HOME/gloam</c>, else <c>~/.local/share/gloam</c>. Not created here.</summary>
    public static string Folder => Resolve(
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? xdgDataHome, string? home)
    {
        // A relative XDG_DATA_HOME is invalid by the XDG rules and would land the data wherever the
        // game happened to be started, so it is ignored like an unset one.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
            return Path.Combine(xdgDataHome, AppFolder);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath(); // no home at all (some service accounts)
        return Path.Combine(home, ".local", "share", AppFolder);
    }
}
