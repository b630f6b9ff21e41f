/*
 * Serves reads from two in-memory dictionaries that the constructor fills from a JSON file.
 * Setters and deletes change only memory and raise a dirty flag, which SaveIfDirty turns into a
 * write. Save replaces the file as a whole, and disk errors are logged instead of thrown.
 */
using System.Text.Json;

namespace Tessaro.Engine;

/// <summary>
/// The device's preference store: integers and texts by key, absent keys read as the caller's default.
/// Saved atomically (write a temporary file, then rename) at the end of a frame that changed something.
/// A corrupt or unreadable file gives defaults and one log line.
/// </summary>
public sealed class Preferences
{
    /// <summary>
    /// Null keeps the preferences in memory only: Load and Save then skip the disk.
    /// </summary>
    private readonly string? _path;
    private readonly DebugLog _log;
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _strings = new();
    private bool _dirty;

    public Preferences(string? path, DebugLog log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string? FilePath => _path;

    /// <summary>
    /// A key stored as text counts as absent here and gives the default.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        // Removing the key from the other dictionary leaves it with one type, that of the last
        // set.
        _strings.Remove(key);
        _ints[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _strings[key] = value ?? "";
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        // The single | runs both removals; || would skip the second after a hit.
        if (_ints.Remove(key) | _strings.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _strings.Clear();
        _dirty = true;
    }

    public void SaveIfDirty()
    {
        if (_dirty) Save();
    }

    public void Save()
    {
        // Cleared before writing, so after a failed write SaveIfDirty waits for the next change.
        _dirty = false;
        if (_path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var tmp = _path + ".tmp";
            var json = JsonSerializer.SerializeToUtf8Bytes(new Stored { Ints = new(_ints), Strings = new(_strings) });
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(json);
                // The bytes must reach the disk and the stream must close before the rename, or
                // the new name could point to incomplete data.
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"preferences not saved to {_path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(_path));
            // A file holding just the JSON word null deserializes to null; throwing sends it down
            // the same path as corrupt content.
            if (stored is null) throw new JsonException("empty document");
            foreach (var (k, v) in stored.Ints ?? []) _ints[k] = v;
            foreach (var (k, v) in stored.Strings ?? []) if (v is not null) _strings[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Drops entries copied before the failure, so defaults apply to every key.
            _ints.Clear();
            _strings.Clear();
            _log.Write($"preferences file {_path} unreadable, using defaults: {e.Message}");
        }
    }

    /// <summary>
    /// The property names are the JSON keys, so renaming one loses the values in existing files.
    /// </summary>
    private sealed class Stored
    {
        public Dictionary<string, int>? Ints { get; set; }
        public Dictionary<string, string>? Strings { get; set; }
    }
}
