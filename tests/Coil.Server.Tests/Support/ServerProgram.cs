/*
 * Runs the built Coil.Server.dll under dotnet as a child process of the tests. Start launches it
 * and begins collecting its two output streams, WaitForHealthAsync polls until it answers,
 * Terminate ends it by signal and hands back the exit code, and Dispose kills whatever still runs.
 * The queues are filled from background callbacks while a test may be reading them, hence the
 * concurrent type.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Coil.Server.Tests.Support;

/// <summary>The built server as a process of its own, as an operator starts it; its output kept.</summary>
internal sealed class ServerProgram : IDisposable
{
    private ServerProgram(Process process) => Process = process;

    public Process Process { get; }
    public ConcurrentQueue<string> Output { get; } = new();
    public ConcurrentQueue<string> Errors { get; } = new();

    public static ServerProgram Start(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Coil.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        // The child inherits the test run's environment, so its COIL_DB is dropped first; one
        // passed by the caller is set afterwards and stays.
        psi.Environment.Remove("COIL_DB");
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        var server = new ServerProgram(Process.Start(psi)!);
        // Handlers are attached before reading begins, so no line is missed; null data only marks
        // the end of a stream.
        server.Process.OutputDataReceived += (_, e) => { if (e.Data != null) server.Output.Enqueue(e.Data); };
        server.Process.ErrorDataReceived += (_, e) => { if (e.Data != null) server.Errors.Enqueue(e.Data); };
        server.Process.BeginOutputReadLine();
        server.Process.BeginErrorReadLine();
        return server;
    }

    public async Task<JsonElement> WaitForHealthAsync(HttpClient http, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        // A server that has exited ends the wait at once, and the exception then carries its error
        // output.
        while (DateTime.UtcNow < until && !Process.HasExited)
        {
            // Refused connections are expected until the server listens, so they only lead to
            // another try.
            try
            {
                using var answer = await http.GetAsync("/healthz");
                if (answer.StatusCode == HttpStatusCode.OK)
                    return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone();
            }
            catch (HttpRequestException) { }
            await Task.Delay(200);
        }
        throw new InvalidOperationException("The server did not become healthy: " + string.Join('\n', Errors));
    }

    /// <summary>Asks the server to stop as a service manager does (SIGTERM); its exit code.</summary>
    public int Terminate(TimeSpan limit)
    {
        using (var kill = Process.Start("kill", new[] { "-TERM", Process.Id.ToString(CultureInfo.InvariantCulture) })) kill.WaitForExit();
        if (!Process.WaitForExit(limit)) throw new InvalidOperationException("The server did not stop after SIGTERM.");
        // The wait with a limit can return before the redirected output is drained; this one also
        // waits for the last lines.
        Process.WaitForExit();
        return Process.ExitCode;
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.Dispose();
    }
}
