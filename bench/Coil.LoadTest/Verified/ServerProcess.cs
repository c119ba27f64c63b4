using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Coil.LoadTest.Verified;

/// <summary>
/// One server process (API or verifier) started from the built server next to this program, so
/// it can be killed with SIGKILL and started again like a real node. Its output is drained and
/// dropped (warnings and errors only are written); its processor time is sampled while it runs.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly string[] args;
    private Process? process;
    private double finishedCpuSeconds;
    private double lastCpuSeconds;

    private ServerProcess(string name, string[] args, Uri? address)
    {
        Name = name;
        this.args = args;
        Address = address;
    }

    public string Name { get; }
    public Uri? Address { get; }
    public int Starts { get; private set; }

    /// <summary>Processor seconds of every run of this node so far (user and system).</summary>
    public double CpuSeconds => finishedCpuSeconds + lastCpuSeconds;

    public static ServerProcess Api(string name, string connection, IEnumerable<string> settings)
    {
        int port = FreePort();
        var address = new Uri(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}"));
        return new ServerProcess(name, new[] { "--db", connection, "--urls", address.ToString().TrimEnd('/'), "--verifiers", "0" }.Concat(settings).ToArray(), address);
    }

    public static ServerProcess Verifier(string name, string connection, int workers, int leaseSeconds) =>
        new(name, new[]
        {
            "--role", "verifier", "--db", connection, "--verifiers", workers.ToString(CultureInfo.InvariantCulture),
            "--verifier-lease-seconds", leaseSeconds.ToString(CultureInfo.InvariantCulture),
        }, null);

    public async Task StartAsync(CancellationToken ct)
    {
        string server = Path.Combine(AppContext.BaseDirectory, "Coil.Server.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(server);
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["Logging__LogLevel__Default"] = "Warning";
        psi.Environment["DOTNET_gcServer"] = "0";
        var started = Process.Start(psi) ?? throw new InvalidOperationException("Could not start " + Name);
        started.OutputDataReceived += (_, _) => { };
        started.ErrorDataReceived += (_, _) => { };
        started.BeginOutputReadLine();
        started.BeginErrorReadLine();
        process = started;
        lastCpuSeconds = 0;
        Starts++;
        if (Address != null) await WaitHealthyAsync(ct);
    }

    /// <summary>SIGKILL: no shutdown, no flushing, whatever it held in flight is gone.</summary>
    public void Kill()
    {
        if (process is not { HasExited: false } p) return;
        SampleCpu();
        p.Kill();
        p.WaitForExit(10_000);
        finishedCpuSeconds += lastCpuSeconds;
        lastCpuSeconds = 0;
        p.Dispose();
        process = null;
    }

    /// <summary>Reads the process's processor time from /proc (Linux), keeping the last reading.</summary>
    public void SampleCpu()
    {
        if (process is not { HasExited: false } p) return;
        try
        {
            string stat = File.ReadAllText($"/proc/{p.Id}/stat");
            // Fields after the command's closing parenthesis: utime and stime are the 12th and 13th.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            lastCpuSeconds = ticks / 100.0;
        }
        catch (IOException) { }
    }

    private async Task WaitHealthyAsync(CancellationToken ct)
    {
        using var http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            ct.ThrowIfCancellationRequested();
            if (process is { HasExited: true }) throw new InvalidOperationException($"{Name} exited at start ({process.ExitCode}).");
            try
            {
                using var answer = await http.GetAsync("/healthz", ct);
                if (answer.StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) when (!ct.IsCancellationRequested) { }
            await Task.Delay(100, ct);
        }
        throw new TimeoutException(Name + " did not become healthy.");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose() => Kill();
}
