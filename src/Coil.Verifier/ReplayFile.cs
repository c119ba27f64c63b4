using Coil.Game;

namespace Coil.Verifier;

/// <summary>Reads a replay file without ever taking more than the format allows.</summary>
internal static class ReplayFile
{
    /// <summary>The file's bytes, or null with the reason it cannot be a replay.</summary>
    /// <summary>"missing: …", "not a file: …" or "unreadable: …" when the path gives no bytes to verify; null when it can be read.</summary>
    public static string? Problem(string path)
    {
        try
        {
            if (Directory.Exists(path)) return "not a file: it is a folder";
            if (!File.Exists(path)) return "missing: there is no such file";
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "unreadable: " + e.Message;
        }
    }

    public static byte[]? Read(string path, out string reason)
    {
        reason = string.Empty;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // One byte past the limit tells an oversized file from one exactly at it.
            var buffer = new byte[ReplayFormat.MaxFileBytes + 1];
            int total = 0, read;
            while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0) total += read;
            if (total > ReplayFormat.MaxFileBytes)
            {
                reason = $"larger than {ReplayFormat.MaxFileBytes} bytes";
                return null;
            }
            return buffer[..total];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = "cannot read the file: " + e.Message;
            return null;
        }
    }
}
