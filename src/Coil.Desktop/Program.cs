namespace Coil.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLineParser.Parse(args, Console.Error, out int exitCode);
        return options == null ? exitCode : DesktopApp.Run(options, Console.Error);
    }
}
