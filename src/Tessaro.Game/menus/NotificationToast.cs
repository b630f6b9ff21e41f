using Tessaro.Engine;
using Tessaro.Game.Platform;
using static Tessaro.Game.Art.SceneUi;

namespace Tessaro.Game.Menus;

/// <summary>
/// Shows the reminders the system cannot (no notify-send) as a banner over every scene, and polls the
/// notification service each frame so due reminders go out on the main thread.
/// </summary>
public sealed class NotificationToast : Component
{
    public const string ObjectName = "NotificationToast";
    public const float ShowSeconds = 4f;

    private INotificationService? _service;
    private Label? _title;
    private Label? _text;
    private ScreenObject? _banner;

    /// <summary>The banner of this client, made once and kept across scenes.</summary>
    public static NotificationToast Attach(GameEngine engine, INotificationService service)
    {
        if (engine.FindByName(ObjectName)?.GetComponent<NotificationToast>() is { } existing) return existing;
        var root = engine.CreateObject(ObjectName).Stretch();
        root.SurvivesSceneLoads = true;
        root.SortingOrder = 1000;
        var banner = Panel(root, "Banner", 0, -800, 980, 170, Night.Shade(0.1f), 40);
        var shape = banner.GetComponent<Shape>()!;
        shape.OutlineColor = Gold;
        shape.OutlineWidth = 5;
        var toast = root.AddComponent<NotificationToast>();
        toast._title = Text(banner, "Title", "", 0, -36, 920, 64, 44, Gold, bold: true);
        toast._text = Text(banner, "Text", "", 0, 36, 920, 60, 40, Color.White);
        toast._banner = banner;
        banner.SetActive(false);
        toast._service = service;
        service.ShowInGame += toast.Show;
        return toast;
    }

    /// <summary>The text shown now, or null when the banner is hidden.</summary>
    public string? Showing => _banner is { ActiveSelf: true } ? _title?.Text + ": " + _text?.Text : null;

    public void Show(string title, string text)
    {
        if (_banner is null) return;
        _title!.Text = title;
        _text!.Text = text;
        _banner.SetActive(true);
        Object.BringToFront();
        CancelInvoke("hide");
        Invoke("hide", ShowSeconds, () => _banner.SetActive(false));
    }

    protected override void Update() => _service?.Poll();

    protected override void OnDestroy()
    {
        if (_service is not null) _service.ShowInGame -= Show;
    }
}
