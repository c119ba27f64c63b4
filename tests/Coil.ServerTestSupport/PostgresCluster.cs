using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Coil.ServerTestSupport;

/// <summary>
/// A private PostgreSQL cluster from Debian's package: initdb in a temporary folder, a free
/// loopback port, trust authentication for loopback only, stopped and removed on dispose. When
/// the process runs as root the cluster runs as the package's `postgres` user (PostgreSQL refuses
/// root), in a folder that user owns.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private const string User = "coil";
    private readonly string binaries;
    private readonly bool asPostgresUser;
    private bool stopped;
    private string options = "";

    private PostgresCluster(string binaries, bool asPostgresUser, string folder, int port)
    {
        this.binaries = binaries;
        this.asPostgresUser = asPostgresUser;
        Folder = folder;
        Port = port;
    }

    public string Folder { get; }
    public int Port { get; }
    private string DataFolder => Path.Combine(Folder, "data");

    /// <summary>The folder of initdb and pg_ctl, or null when PostgreSQL is not installed.</summary>
    public static string? FindBinaries()
    {
        string? fromEnv = Environment.GetEnvironmentVariable("COIL_PG_BIN");
        if (!string.IsNullOrEmpty(fromEnv)) return File.Exists(Path.Combine(fromEnv, "initdb")) ? fromEnv : null;
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => b, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    /// <summary>Why no cluster can be had here, or null when one can.</summary>
    public static string? UnavailableReason()
    {
        if (FindBinaries() == null) return "PostgreSQL is not installed (no initdb under /usr/lib/postgresql/*/bin; Debian: apt-get install postgresql).";
        if (Environment.UserName == "root" && !File.Exists("/usr/sbin/runuser") && !File.Exists("/usr/bin/runuser"))
            return "Running as root without runuser, so PostgreSQL cannot run as the postgres user.";
        return null;
    }

    /// <summary>
    /// Starts a cluster. Tests skip flushing to disk (a lost test cluster costs nothing); a
    /// <paramref name="durable"/> one flushes every commit as a real deployment does.
    /// <paramref name="settings"/> are more server settings (<c>-c name=value</c> pairs).
    /// </summary>
    public static PostgresCluster Start(bool durable = false, string settings = "")
    {
        string bin = FindBinaries() ?? throw new InvalidOperationException(UnavailableReason());
        bool asPostgres = Environment.UserName == "root";
        string folder = asPostgres ? RunChecked(asPostgres, "mktemp", "-d", "/tmp/coil-pg-XXXXXX").Trim() : Directory.CreateTempSubdirectory("coil-pg-").FullName;
        Exception? last = null;
        // A port found free can be taken by someone else before the server binds it: try again.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var cluster = new PostgresCluster(bin, asPostgres, folder, FreePort());
            try
            {
                if (attempt == 0) cluster.InitDb();
                cluster.StartServer(durable, settings);
                return cluster;
            }
            catch (InvalidOperationException e)
            {
                last = e;
            }
        }
        new PostgresCluster(bin, asPostgres, folder, 0).RemoveFolder();
        throw new InvalidOperationException("The private PostgreSQL cluster did not start.", last);
    }

    public string ConnectionString(string database) =>
        string.Create(CultureInfo.InvariantCulture, $"Host=127.0.0.1;Port={Port};Username={User};Database={database};Pooling=true;Maximum Pool Size=100;Timeout=10");

    /// <summary>A new empty database in the cluster.</summary>
    public string CreateDatabase(string name)
    {
        if (!name.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_')) throw new ArgumentException("Plain lower-case names only.", nameof(name));
        Run(Path.Combine(binaries, "createdb"), "-h", "127.0.0.1", "-p", Port.ToString(CultureInfo.InvariantCulture), "-U", User, name);
        return ConnectionString(name);
    }

    private void InitDb() =>
        Run(Path.Combine(binaries, "initdb"), "-D", DataFolder, "-U", User, "-A", "trust", "-E", "UTF8", "--no-sync", "--locale=C");

    private void StartServer(bool durable, string settings)
    {
        options = string.Create(CultureInfo.InvariantCulture, $"-c listen_addresses=127.0.0.1 -p {Port} -k {Folder} -c max_connections=400")
            + (durable ? "" : " -c fsync=off -c synchronous_commit=off -c full_page_writes=off")
            + (settings.Length == 0 ? "" : " " + settings);
        Resume();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    /// <summary>Starts the cluster again after <see cref="Pause"/>, on the same port with the same settings.</summary>
    public void Resume() =>
        Run(Path.Combine(binaries, "pg_ctl"), "-D", DataFolder, "-l", Path.Combine(Folder, "server.log"), "-o", options, "-w", "-t", "60", "start");

    /// <summary>Stops the cluster (fast shutdown), keeping its folder for <see cref="Resume"/>.</summary>
    public void Pause() =>
        Run(Path.Combine(binaries, "pg_ctl"), "-D", DataFolder, "-m", "fast", "-w", "-t", "60", "stop");

    /// <summary>
    /// A streaming replica of this cluster (<c>pg_basebackup -R</c>) in a folder of its own, on
    /// its own free port, replaying what this one writes; stopped and removed on dispose.
    /// </summary>
    public PostgresCluster StartReplica()
    {
        string folder = asPostgresUser ? RunChecked(true, "mktemp", "-d", "/tmp/coil-pg-replica-XXXXXX").Trim() : Directory.CreateTempSubdirectory("coil-pg-replica-").FullName;
        var replica = new PostgresCluster(binaries, asPostgresUser, folder, FreePort());
        Run(Path.Combine(binaries, "pg_basebackup"), "-h", "127.0.0.1", "-p", Port.ToString(CultureInfo.InvariantCulture), "-U", User,
            "-D", replica.DataFolder, "-R", "-X", "stream", "--no-sync", "-c", "fast");
        replica.StartServer(durable: false, "-c hot_standby_feedback=on");
        return replica;
    }

    /// <summary>A crash and a start (<c>pg_ctl restart -m immediate</c>): connections cut, the cluster recovers from its log.</summary>
    public void RestartImmediately() =>
        Run(Path.Combine(binaries, "pg_ctl"), "-D", DataFolder, "-l", Path.Combine(Folder, "server.log"), "-m", "immediate", "-w", "-t", "60", "restart");

    private string Run(string program, params string[] args) => RunChecked(asPostgresUser, program, args);

    private static string RunChecked(bool asPostgres, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(asPostgres ? "runuser" : program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = "/tmp",
        };
        if (asPostgres)
        {
            foreach (string a in new[] { "-u", "postgres", "--", program }) psi.ArgumentList.Add(a);
        }
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("Could not start " + program);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException(program + " did not finish in time.");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {error.Result}{output.Result}");
        return output.Result;
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private void RemoveFolder()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        if (stopped) return;
        stopped = true;
        try { Run(Path.Combine(binaries, "pg_ctl"), "-D", DataFolder, "-m", "immediate", "-w", "stop"); }
        catch (InvalidOperationException) { }
        RemoveFolder();
    }
}
