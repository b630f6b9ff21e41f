using System.Globalization;
using Tessaro.Engine;

namespace Tessaro.Desktop;

/// <summary>F9 saves the canvas as a PNG in the data folder's "screenshots" folder.</summary>
public sealed class ScreenshotKey : Component
{
    public string Folder { get; set; } = "";

    /// <summary>The last picture asked for.</summary>
    public string? LastPath { get; private set; }

    protected override void Update()
    {
        if (!Engine.Input.WasPressed(Key.Screenshot) || Folder.Length == 0) return;
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Write("screenshot folder not made: " + e.Message);
            return;
        }
        var name = "tessaro-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        LastPath = Path.Combine(Folder, name);
        if (Engine.Device.SaveScreenshot(LastPath)) Engine.Log.Write("screenshot: " + LastPath);
    }

    /// <summary>Adds the key to a client; it lives across scenes.</summary>
    public static ScreenshotKey Attach(GameEngine engine, string dataDir)
    {
        var o = engine.CreateObject("ScreenshotKey");
        o.SurvivesSceneLoads = true;
        o.Size = System.Numerics.Vector2.Zero;
        var key = o.AddComponent<ScreenshotKey>();
        key.Folder = Path.Combine(dataDir, "screenshots");
        return key;
    }
}
