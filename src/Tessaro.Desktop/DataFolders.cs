namespace Tessaro.Desktop;

/// <summary>Where preferences (config) and larger data live: one folder when given, else the XDG folders.</summary>
public sealed record DataFolders(string Config, string Data)
{
    public const string AppFolder = "tessaro";

    public static DataFolders Resolve(string? dataDir, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrWhiteSpace(dataDir))
        {
            var dir = Path.GetFullPath(dataDir);
            return new DataFolders(dir, dir);
        }
        return new DataFolders(
            Path.Combine(Base(environment("XDG_CONFIG_HOME"), Path.Combine(home, ".config")), AppFolder),
            Path.Combine(Base(environment("XDG_DATA_HOME"), Path.Combine(home, ".local", "share")), AppFolder));
    }

    public static DataFolders ForCurrentUser(string? dataDir) =>
        Resolve(dataDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    // Relative XDG values are invalid by the XDG rules and are ignored.
    private static string Base(string? xdg, string fallback) =>
        !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : fallback;
}
