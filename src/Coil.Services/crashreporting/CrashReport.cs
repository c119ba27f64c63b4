/*
 * Serialises an exception to indented UTF-8 JSON, which the local client stores as one report.
 * ToJson writes the outer error and WriteInner adds its inner chain through the same writer. The
 * thread fields describe the thread that records the error, which need not be the one that threw
 * it.
 */
using System.Globalization;
using System.Text.Json;
using Coil.Game;

namespace Coil.Services.CrashReporting;

/// <summary>One recorded error as the local report folder stores it.</summary>
internal static class CrashReport
{
    public static byte[] ToJson(Exception error, DateTime timeUtc, ulong playerId)
    {
        var thread = Thread.CurrentThread;
        using var buffer = new MemoryStream();
        // The writer's own block must end before the buffer is read, because disposing it flushes
        // the pending bytes.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("type", error.GetType().FullName);
            w.WriteString("message", error.Message);
            w.WriteString("stackTrace", error.StackTrace ?? string.Empty);
            w.WriteString("timeUtc", timeUtc.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("gameVersion", GameRelease.Version);
            w.WriteString("threadName", thread.Name ?? string.Empty);
            w.WriteNumber("threadId", Environment.CurrentManagedThreadId);
            // Zero means no player is known, so the field is left out.
            if (playerId != 0) w.WriteString("playerId", playerId.ToString(CultureInfo.InvariantCulture));
            WriteInner(w, error.InnerException);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Entries run from the nearest inner error inwards: a chain of ten keeps the first eight.
    /// </summary>
    private static void WriteInner(Utf8JsonWriter w, Exception? inner)
    {
        if (inner == null) return;
        w.WriteStartArray("innerErrors");
        // Bounded: a cyclic or very deep chain must not grow the report without end.
        for (int depth = 0; inner != null && depth < 8; depth++, inner = inner.InnerException)
        {
            w.WriteStartObject();
            w.WriteString("type", inner.GetType().FullName);
            w.WriteString("message", inner.Message);
            w.WriteString("stackTrace", inner.StackTrace ?? string.Empty);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
