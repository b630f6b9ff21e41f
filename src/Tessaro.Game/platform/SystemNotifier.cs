using System.Diagnostics;

namespace Tessaro.Game.Platform;

/// <summary>The desktop's notification command (notify-send), found on the PATH; texts go as arguments, never through a shell.</summary>
public static class SystemNotifier
{
    /// <summary>A notifier for the desktop, or null when the system has no notify-send.</summary>
    public static Func<string, string, bool>? Find(Action<string>? log = null)
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "notify-send")).FirstOrDefault(File.Exists);
        if (path is null) return null;
        return (title, text) =>
        {
            try
            {
                var start = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                start.ArgumentList.Add("--app-name=Tessaro");
                start.ArgumentList.Add("--");
                start.ArgumentList.Add(title);
                start.ArgumentList.Add(text);
                using var process = Process.Start(start);
                return process is not null;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                log?.Invoke("notification could not be shown: " + e.Message);
                return false;
            }
        };
    }
}
