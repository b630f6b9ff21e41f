using System.Diagnostics;

namespace Tessaro.Engine.Raylib;

/// <summary>Opens web and mail links in the user's programs. The address goes as one argument, never through a shell.</summary>
public static class LinkOpener
{
    /// <summary>Only absolute http, https and mailto addresses are opened.</summary>
    public static bool IsOpenable(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && url.Length <= 4096
        && !url.Any(char.IsControl)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto);

    /// <summary>The program and arguments that open <paramref name="url"/> on this system.</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo { FileName = url, UseShellExecute = true };
        var psi = new ProcessStartInfo
        {
            FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open",
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(url);
        return psi;
    }

    public static bool Open(string url, DebugLog log)
    {
        if (!IsOpenable(url))
        {
            log.Write($"link not opened, not a web or mail address: {url}");
            return false;
        }
        try
        {
            using var p = Process.Start(StartInfo(url));
            if (p is null) return false;
            if (!OperatingSystem.IsWindows())
            {
                // Nobody reads the opener's chatter; drain it so it never blocks.
                _ = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
            }
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Write($"link not opened: {e.Message}");
            return false;
        }
    }
}
