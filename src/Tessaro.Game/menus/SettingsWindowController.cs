/*
 * Loads five stored options into their toggles and writes each later change back at once. Start
 * walks the toggle and key pairs from Options, sets each toggle from its stored int and then
 * attaches a listener that passes the key to Changed. The toggles must be assigned before Start,
 * because a null one is skipped and not looked at again.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Platform;

namespace Tessaro.Game.Menus;

/// <summary>
/// The five options, each a stored int that is the opposite of its toggle (on stores 0, off stores 1;
/// absent counts as on). Sound and the wheel's reminder follow a change at once.
/// </summary>
public sealed class SettingsWindowController : GameBehaviour
{
    public Toggle? Sounds { get; set; }
    public Toggle? Vibrations { get; set; }
    public Toggle? Notifications { get; set; }
    public Toggle? FriendsRequests { get; set; }
    public Toggle? PrivateRoomRequests { get; set; }

    protected override void Start()
    {
        foreach (var (toggle, key) in Options())
        {
            if (toggle is null) continue;
            // The default 0 is what makes a missing key read as on. A stored value other than 0 or
            // 1 leaves the toggle as it stands.
            var stored = Engine.Preferences.GetInt(key, 0);
            if (stored == 1) toggle.SetWithoutNotify(false);
            else if (stored == 0) toggle.SetWithoutNotify(true);
            // Old listeners go first, so one change leads to one save.
            toggle.RemoveAllListeners();
            toggle.AddListener(on => Changed(key, on));
        }
    }

    private IEnumerable<(Toggle? Toggle, string Key)> Options()
    {
        yield return (Sounds, StaticStrings.SoundsKey);
        yield return (Notifications, StaticStrings.NotificationsKey);
        yield return (Vibrations, StaticStrings.VibrationsKey);
        yield return (FriendsRequests, StaticStrings.FriendsRequestesKey);
        yield return (PrivateRoomRequests, StaticStrings.PrivateRoomKey);
    }

    private void Changed(string key, bool on)
    {
        Engine.Preferences.SetInt(key, on ? 0 : 1);
        Engine.Preferences.Save();
        if (key == StaticStrings.SoundsKey) Engine.Sound.MasterVolume = on ? 1f : 0f;
        // Only switching off acts here: it cancels the wheel's notification if a notification
        // service is registered. Switching on just stores 0.
        if (key == StaticStrings.NotificationsKey && !on)
        {
            Engine.Log.Write("Clear notifications!");
            Engine.Services.TryGet<INotificationService>()?.Cancel(FortuneWheelManager.NotificationId);
        }
    }
}
