using System.Globalization;

namespace Coil.Desktop;

/// <summary>
/// The process's resident memory from /proc: sampled during play from /proc/self/statm through
/// one open file and one buffer (nothing allocated per sample), and the kernel's peak (VmHWM) from
/// /proc/self/status at the end. Zero where /proc is not there.
/// </summary>
internal sealed class ResidentMemory : IDisposable
{
    private readonly FileStream? statm;
    private readonly byte[] buffer = new byte[128];

    public ResidentMemory()
    {
        try { statm = new FileStream("/proc/self/statm", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { statm = null; }
    }

    /// <summary>Resident bytes now.</summary>
    public long CurrentBytes()
    {
        if (statm == null) return 0;
        try
        {
            statm.Position = 0;
            int n = statm.Read(buffer, 0, buffer.Length);
            return ParseStatmResidentPages(buffer.AsSpan(0, n)) * Environment.SystemPageSize;
        }
        catch (IOException) { return 0; }
    }

    /// <summary>The second field of statm: resident pages.</summary>
    public static long ParseStatmResidentPages(ReadOnlySpan<byte> text)
    {
        int i = 0;
        while (i < text.Length && text[i] != ' ') i++;
        while (i < text.Length && text[i] == ' ') i++;
        long pages = 0;
        for (; i < text.Length && text[i] is >= (byte)'0' and <= (byte)'9'; i++) pages = pages * 10 + (text[i] - '0');
        return pages;
    }

    /// <summary>A "Name:   1234 kB" line of /proc/self/status, in bytes; 0 when missing.</summary>
    public static long StatusBytes(string status, string name)
    {
        foreach (var line in status.Split('\n'))
        {
            if (!line.StartsWith(name + ":", StringComparison.Ordinal)) continue;
            var parts = line[(name.Length + 1)..].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long kb)) return kb * 1024;
        }
        return 0;
    }

    public static string ReadStatus()
    {
        try { return File.ReadAllText("/proc/self/status"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { return ""; }
    }

    public void Dispose() => statm?.Dispose();
}
