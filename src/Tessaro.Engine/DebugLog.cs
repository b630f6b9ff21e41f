namespace Tessaro.Engine;

/// <summary>Free-text debug lines. Keeps the most recent ones for tests and the overlay; nothing depends on it.</summary>
public sealed class DebugLog
{
    private const int Keep = 2000;
    private readonly Queue<string> _lines = new();
    private readonly object _gate = new();
    private readonly bool _console;

    public DebugLog(bool echoToConsole = false) => _console = echoToConsole;

    public event Action<string>? LineWritten;

    /// <summary>Optional file that every line is appended to.</summary>
    public string? FilePath { get; set; }

    public void Write(string line)
    {
        lock (_gate)
        {
            _lines.Enqueue(line);
            while (_lines.Count > Keep) _lines.Dequeue();
        }
        if (_console) Console.Error.WriteLine(line);
        if (FilePath is { } path)
        {
            try { File.AppendAllText(path, DateTime.Now.ToString("HH:mm:ss.fff ") + line + Environment.NewLine); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        LineWritten?.Invoke(line);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
}
