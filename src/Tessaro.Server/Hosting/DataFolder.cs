namespace Tessaro.Server.Hosting;

/// <summary>
/// The data folder holds the database, keys and recovery mails: only the server's user may read it.
/// Folders are 0700 and files 0600, also those an older server or a restore left more open.
/// </summary>
public static class DataFolder
{
    public const UnixFileMode FolderPermissions = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FilePermissions = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder (and its parents) if needed and closes it and everything in it to other users.</summary>
    public static void Secure(string dir)
    {
        CreateFolder(dir);
        if (OperatingSystem.IsWindows()) return;
        foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
        {
            if (entry.LinkTarget is not null) continue;
            var wanted = entry is DirectoryInfo ? FolderPermissions : FilePermissions;
            if ((entry.UnixFileMode & ~wanted) != 0) File.SetUnixFileMode(entry.FullName, entry.UnixFileMode & wanted);
        }
    }

    /// <summary>Creates an owner-only folder; an existing one is closed to others.</summary>
    public static void CreateFolder(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
            return;
        }
        var parent = Path.GetDirectoryName(Path.GetFullPath(dir));
        if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
        Directory.CreateDirectory(dir, FolderPermissions);
        File.SetUnixFileMode(dir, FolderPermissions);
    }

    /// <summary>Creates an empty owner-only file unless it exists; SQLite gives its -wal and -shm the mode of the database file.</summary>
    public static void CreateFile(string path)
    {
        if (File.Exists(path)) return;
        try
        {
            using var _ = new FileStream(path, OwnerOnly(FileMode.CreateNew));
        }
        catch (IOException) when (File.Exists(path))
        {
            // someone else created it first
        }
    }

    /// <summary>Options for a new file readable and writable by the owner only.</summary>
    public static FileStreamOptions OwnerOnly(FileMode mode)
    {
        var o = new FileStreamOptions { Mode = mode, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) o.UnixCreateMode = FilePermissions;
        return o;
    }
}
