/*
 * Starts the profile before options are parsed, then runs the app or returns the parser's exit
 * code.
 */
namespace Coil.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.Tune();
        LocaleNumbers.Apply(LocaleNumbers.FromEnvironment());
        var profile = StartupProfile.Start(StartupProfile.CacheFolder(Environment.GetEnvironmentVariable));
        try
        {
            var options = CommandLineParser.Parse(args, Console.Error, out int exitCode);
            return options == null ? exitCode : DesktopApp.Run(options, Console.Error, profile);
        }
        finally
        {
            // Only the first Stop acts, so a profile already kept during the run survives this.
            profile?.Stop(keep: false);
        }
    }
}
