using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace Coil.ServerTestSupport;

/// <summary>
/// A private Redis from Debian's package: on a free loopback port, nothing saved to disk,
/// stopped (and startable again on the same port) at will, killed on dispose.
/// </summary>
public sealed class RedisServer : IDisposable
{
    private Process? process;

    private RedisServer(string program, int port)
    {
        Program = program;
        Port = port;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
    }

    private string Program { get; }
    public int Port { get; }

    /// <summary>The connection setting a server is given: <c>127.0.0.1:PORT</c>.</summary>
    public string Configuration => string.Create(CultureInfo.InvariantCulture, $"127.0.0.1:{Port}");

    private static readonly string[] Places = ["/usr/bin/redis-server", "/usr/local/bin/redis-server"];

    public static string? FindProgram() => Places.FirstOrDefault(File.Exists);

    public static string? UnavailableReason() =>
        FindProgram() == null ? "Redis is not installed (no redis-server; Debian: apt-get install redis-server)." : null;

    public static RedisServer Start()
    {
        string program = FindProgram() ?? throw new InvalidOperationException(UnavailableReason());
        Exception? last = null;
        // A port found free can be taken before Redis binds it: try again on another.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var server = new RedisServer(program, PostgresCluster.FreePort());
            try
            {
                server.Resume();
                return server;
            }
            catch (InvalidOperationException e)
            {
                server.Dispose();
                last = e;
            }
        }
        throw new InvalidOperationException("The private Redis did not start.", last);
    }

    /// <summary>Starts it again on its port after <see cref="Stop"/>, with no counts kept.</summary>
    public void Resume()
    {
        if (process != null) return;
        var psi = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (string a in new[] { "--port", Port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--daemonize", "no" })
            psi.ArgumentList.Add(a);
        var started = Process.Start(psi) ?? throw new InvalidOperationException("Could not start redis-server.");
        started.OutputDataReceived += (_, _) => { };
        started.ErrorDataReceived += (_, _) => { };
        started.BeginOutputReadLine();
        started.BeginErrorReadLine();
        process = started;
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            if (started.HasExited) break;
            try
            {
                using var client = new TcpClient();
                client.Connect("127.0.0.1", Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        Stop();
        throw new InvalidOperationException("redis-server did not answer on its port.");
    }

    /// <summary>Killed at once: connections cut, counts gone.</summary>
    public void Stop()
    {
        if (process == null) return;
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        process = null;
    }

    public void Dispose() => Stop();
}
