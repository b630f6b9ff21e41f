namespace Tessaro.Desktop;

public static class Program
{
    /// <summary>The first argument may name a sub-command; anything else is the window program's flags.</summary>
    public static int Main(string[] args)
    {
        var command = args.Length > 0 ? args[0] : "";
        var rest = args.Length > 0 ? args[1..] : [];
        switch (command)
        {
            case "sim":
                return Tessaro.Game.Sim.SimCommand.Run(rest);
            case "client":
                return ClientCommand.Run(rest);
            default:
                return DesktopApp.Run(args);
        }
    }
}
