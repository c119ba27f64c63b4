using System.Diagnostics;

namespace Coil.Desktop;

/// <summary>Opens a replay in a window of its own: this program again, with --replay and the file as separate arguments.</summary>
internal static class ReplayLauncher
{
    /// <summary>This program's assembly, as the dotnet host is given it.</summary>
    internal static string AssemblyFile => Path.Combine(AppContext.BaseDirectory, typeof(ReplayLauncher).Assembly.GetName().Name + ".dll");

    public static void Watch(string replayFile, Action<string> log)
    {
        string? program = Environment.ProcessPath;
        if (program == null) { log("cannot tell which program to start for the replay."); return; }
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        // Run through the dotnet host, the program is the assembly it was given (beside this one;
        // the assembly's own location is not known to a published single-file or native build).
        if (Path.GetFileNameWithoutExtension(program) == "dotnet") psi.ArgumentList.Add(AssemblyFile);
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
