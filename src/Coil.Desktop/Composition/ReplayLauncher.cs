using System.Diagnostics;

namespace Coil.Desktop;

/// <summary>Opens a replay in a window of its own: this program again, with --replay and the file as separate arguments.</summary>
internal static class ReplayLauncher
{
    public static void Watch(string replayFile, Action<string> log)
    {
        string? program = Environment.ProcessPath;
        if (program == null) { log("cannot tell which program to start for the replay."); return; }
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        // Run through the dotnet host, the program is the assembly it was given.
        if (Path.GetFileNameWithoutExtension(program) == "dotnet") psi.ArgumentList.Add(typeof(ReplayLauncher).Assembly.Location);
        psi.ArgumentList.Add("--replay");
        psi.ArgumentList.Add(replayFile);
        try
        {
            using var process = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log("could not open the replay: " + e.Message);
        }
    }
}
