using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Art;

namespace Tessaro.Game.Online;

/// <summary>
/// The connection-lost dialog: what failed, when the next attempt runs, a retry button that runs the failed
/// step now and a button that quits. Lives across scenes, above them.
/// </summary>
public sealed class ConnectionLostController : Component
{
    public const string ObjectName = "ConnectionLost";

    private float _retryAt;
    private bool _counting;

    public ScreenObject? canvas { get; set; }
    public Label? MessageText { get; set; }
    public Label? RetryText { get; set; }
    public Button? RetryButton { get; set; }

    /// <summary>Runs the failed step again.</summary>
    public Action? Retry { get; set; }

    /// <summary>Ends the program (the window closes); nothing on a host without one.</summary>
    public Action? Quit { get; set; }

    public bool IsShown => canvas?.ActiveSelf == true;

    public string Message => MessageText?.Text ?? "";

    protected override void Awake() => Object.SurvivesSceneLoads = true;

    public void showDialog(string message, float retryInSeconds)
    {
        if (canvas is null) return;
        canvas.SetActive(true);
        Object.BringToFront();
        if (MessageText is not null) MessageText.Text = message;
        _retryAt = Engine.Time.Time + retryInSeconds;
        _counting = true;
        if (RetryButton is not null) RetryButton.Interactable = true;
        Tick();
    }

    /// <summary>An attempt is under way.</summary>
    public void ShowTrying()
    {
        _counting = false;
        if (RetryText is not null) RetryText.Text = "Connecting…";
        if (RetryButton is not null) RetryButton.Interactable = false;
    }

    public void hideDialog()
    {
        _counting = false;
        canvas?.SetActive(false);
    }

    /// <summary>The retry button.</summary>
    public void RecheckDialog()
    {
        if (RetryButton is { Interactable: false }) return;
        Retry?.Invoke();
    }

    public void closeApp() => Quit?.Invoke();

    protected override void Update()
    {
        if (_counting) Tick();
    }

    private void Tick()
    {
        if (RetryText is null) return;
        // Game time is a float: now + 2 - now can come out a hair above 2 and would read "3 s".
        var left = Math.Max(0, (int)MathF.Ceiling(_retryAt - Engine.Time.Time - 1e-3f));
        RetryText.Text = left > 0 ? "Trying again in " + left.ToString(CultureInfo.InvariantCulture) + " s" : "Connecting…";
    }

    /// <summary>The dialog's objects: a dimmer over everything and a card.</summary>
    public static ConnectionLostController Build(GameEngine engine)
    {
        var root = engine.CreateObject(ObjectName).Stretch();
        root.SortingOrder = 1000;
        engine.SortRoots();
        var c = root.AddComponent<ConnectionLostController>();
        var modal = SceneUi.Modal(root, "Dialog", 900, 760, out var card);
        c.canvas = modal;
        SceneUi.Text(card, "Title", "Connection lost", 0, -270, 800, 100, 70, SceneUi.Ink, bold: true);
        c.MessageText = SceneUi.Text(card, "Message", "", 0, -120, 800, 150, 44, SceneUi.Ink);
        c.MessageText.Wrap = true;
        c.MessageText.ShrinkToFit = false;
        c.RetryText = SceneUi.Text(card, "RetryText", "", 0, 20, 800, 70, 40, SceneUi.Violet);
        c.RetryButton = SceneUi.Button(card, "RetryButton", "Retry now", 0, 160, 620, 130, SceneUi.Mint, c.RecheckDialog, 50);
        SceneUi.Button(card, "QuitButton", "Quit", 0, 300, 620, 110, SceneUi.Coral, c.closeApp, 44);
        modal.SetActive(false);
        return c;
    }
}
