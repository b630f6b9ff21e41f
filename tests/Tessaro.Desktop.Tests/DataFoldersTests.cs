/*
 * Checks which configuration and data folders are chosen from an explicit folder, the XDG
 * variables and the home folder, in that order of precedence. The environment is passed in as a
 * function, so the real variables of the machine play no part.
 */
namespace Tessaro.Desktop.Tests;

public sealed class DataFoldersTests
{
    private static Func<string, string?> Env(string? config, string? data) =>
        name => name switch { "XDG_CONFIG_HOME" => config, "XDG_DATA_HOME" => data, _ => null };

    [Fact]
    public void Without_settings_the_usual_folders_under_home_are_used()
    {
        var f = DataFolders.Resolve(null, Env(null, null), "/home/ana");
        Assert.Equal("/home/ana/.config/tessaro", f.Config);
        Assert.Equal("/home/ana/.local/share/tessaro", f.Data);
    }

    [Fact]
    public void XDG_folders_are_followed()
    {
        var f = DataFolders.Resolve(null, Env("/cfg", "/dat"), "/home/ana");
        Assert.Equal("/cfg/tessaro", f.Config);
        Assert.Equal("/dat/tessaro", f.Data);
    }

    /// <summary>
    /// One value is relative and the other empty, and each falls back to its own default under
    /// home.
    /// </summary>
    [Fact]
    public void Relative_XDG_folders_are_ignored_as_the_XDG_rules_say()
    {
        var f = DataFolders.Resolve(null, Env("cfg", ""), "/home/ana");
        Assert.Equal("/home/ana/.config/tessaro", f.Config);
        Assert.Equal("/home/ana/.local/share/tessaro", f.Data);
    }

    [Fact]
    public void A_data_folder_flag_holds_both_preferences_and_data()
    {
        var f = DataFolders.Resolve("/srv/t", Env("/cfg", "/dat"), "/home/ana");
        Assert.Equal(("/srv/t", "/srv/t"), (f.Config, f.Data));
    }
}
