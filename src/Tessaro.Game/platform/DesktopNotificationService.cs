namespace Tessaro.Game.Platform;

/// <summary>
/// The desktop's reminders: kept here with their due time on the given clock, and shown when due as a
/// system notification (notify-send) when the system has one, else in the game.
/// </summary>
public sealed class DesktopNotificationService(TimeProvider clock, Func<string, string, bool>? systemNotifier) : INotificationService
{
    private readonly Dictionary<int, (DateTimeOffset Due, string Title, string Text)> _pending = [];

    public event Action<string, string>? ShowInGame;

    public void Schedule(int id, TimeSpan delay, string title, string text) =>
        _pending[id] = (clock.GetUtcNow() + (delay < TimeSpan.Zero ? TimeSpan.Zero : delay), title, text);

    public void Cancel(int id) => _pending.Remove(id);

    public void ClearAll() => _pending.Clear();

    public DateTimeOffset? DueAt(int id) => _pending.TryGetValue(id, out var n) ? n.Due : null;

    public void Poll()
    {
        if (_pending.Count == 0) return;
        var now = clock.GetUtcNow();
        foreach (var (id, n) in _pending.Where(p => p.Value.Due <= now).OrderBy(p => p.Value.Due).ToList())
        {
            _pending.Remove(id);
            if (systemNotifier?.Invoke(n.Title, n.Text) != true) ShowInGame?.Invoke(n.Title, n.Text);
        }
    }
}
