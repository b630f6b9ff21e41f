namespace Tessaro.Game.Platform;

/// <summary>Device reminders: one per id, shown once its delay has passed, unless cancelled first.</summary>
public interface INotificationService
{
    /// <summary>Schedules (or replaces) the reminder with this id.</summary>
    void Schedule(int id, TimeSpan delay, string title, string text);

    void Cancel(int id);

    /// <summary>Cancels every pending reminder.</summary>
    void ClearAll();

    /// <summary>When the reminder with this id is due, or null when none is pending.</summary>
    DateTimeOffset? DueAt(int id);

    /// <summary>Shows the reminders that are due; called once a frame on the main thread.</summary>
    void Poll();

    /// <summary>A due reminder the system could not show: the game shows it itself (title, text).</summary>
    event Action<string, string>? ShowInGame;
}
