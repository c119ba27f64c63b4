using Coil.Game;

namespace Coil.Verifier;

/// <summary>Reads a replay file without ever taking more than the format allows.</summary>
internal static class ReplayFile
{
    /// <summary>The file's bytes, or null with the reason it cannot be a replay.</summary>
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
