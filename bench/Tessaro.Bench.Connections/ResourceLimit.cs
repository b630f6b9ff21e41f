using System.Runtime.InteropServices;

namespace Tessaro.Bench.Connections;

/// <summary>Raises the open-file limit of this process (and so of the server it starts) for tens of thousands of sockets.</summary>
internal static partial class ResourceLimit
{
    private const int NoFile = 7; // RLIMIT_NOFILE on Linux

    [StructLayout(LayoutKind.Sequential)]
    private struct Limit
    {
        public ulong Current;
        public ulong Max;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrlimit(int resource, out Limit limit);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setrlimit(int resource, in Limit limit);

    /// <summary>The open-file limit after trying to raise it to at least the wanted number.</summary>
    public static ulong RaiseOpenFiles(ulong wanted)
    {
        if (!OperatingSystem.IsLinux() || getrlimit(NoFile, out var l) != 0) return 0;
        // raising the hard limit needs root; otherwise take what the hard limit allows
        var raised = new Limit { Current = Math.Max(l.Current, wanted), Max = Math.Max(l.Max, wanted) };
        if (setrlimit(NoFile, raised) != 0)
            setrlimit(NoFile, new Limit { Current = Math.Max(l.Current, Math.Min(wanted, l.Max)), Max = l.Max });
        return getrlimit(NoFile, out l) == 0 ? l.Current : 0;
    }
}
