using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Coil.Engine;

/// <summary>
/// String keys to 32-bit integers, floats or text, kept in memory and made durable by an explicit
/// <see cref="Save"/>. A missing or damaged file loads as an empty store: the damaged copy is kept
/// beside it and start-up never fails because of it. Saves replace the file atomically.
/// </summary>
public sealed class Preferences
{
    private enum Kind : byte { Int, Float, Text }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    private Preferences(string? path) => FilePath = path;

    public string? FilePath { get; }

    /// <summary>Set when the file could not be read; the damaged copy's path.</summary>
    public string? DamagedCopyPath { get; private set; }

    public static Preferences InMemory() => new(null);

    public static Preferences Load(string path)
    {
        var prefs = new Preferences(path);
        prefs.ReadFile();
        prefs.RemoveStaleTemporaries();
        return prefs;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text ?? defaultValue : defaultValue;
    }

    public void SetInt(string key, int value) { lock (gate) entries[key] = new Entry(Kind.Int, value, 0, null); }
    public void SetFloat(string key, float value) { lock (gate) entries[key] = new Entry(Kind.Float, 0, value, null); }
    public void SetString(string key, string value) { lock (gate) entries[key] = new Entry(Kind.Text, 0, 0, value ?? string.Empty); }

    public bool HasKey(string key) { lock (gate) return entries.ContainsKey(key); }
    public void DeleteKey(string key) { lock (gate) entries.Remove(key); }
    public void DeleteAll() { lock (gate) entries.Clear(); }

    /// <summary>Writes the whole store: temporary file, flush to disk, rename over the old file.</summary>
    public void Save()
    {
        if (FilePath == null) return;
        string json;
        lock (gate) json = Serialize();
        string? dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = FilePath + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(json);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    private string Serialize()
    {
        var root = new JsonObject();
        foreach (var (key, e) in entries.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            root[key] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = e.Int },
                // JSON has no NaN or infinities; those are written as their names.
                Kind.Float => new JsonObject { ["float"] = float.IsFinite(e.Float) ? JsonValue.Create(e.Float) : JsonValue.Create(e.Float.ToString(CultureInfo.InvariantCulture)) },
                _ => new JsonObject { ["text"] = e.Text },
            };
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private void ReadFile()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject ?? throw new FormatException("not a JSON object");
            foreach (var (key, value) in node)
            {
                if (value is not JsonObject v || v.Count != 1) throw new FormatException($"bad entry {key}");
                var (kind, raw) = v.First();
                entries[key] = kind switch
                {
                    "int" => new Entry(Kind.Int, raw!.GetValue<int>(), 0, null),
                    "float" => new Entry(Kind.Float, 0, ReadFloat(raw), null),
                    "text" => new Entry(Kind.Text, 0, 0, raw!.GetValue<string>()),
                    _ => throw new FormatException($"bad kind {kind}"),
                };
            }
        }
        catch (Exception)
        {
            // Whatever is wrong with the file, the game starts with an empty store.
            entries.Clear();
            KeepDamagedCopy();
        }
    }

    /// <summary>
    /// Deletes temporary files left by saves that were cut off (the process died mid-save). A file
    /// whose writer is still running, or this process, is left alone.
    /// </summary>
    private void RemoveStaleTemporaries()
    {
        try
        {
            string full = Path.GetFullPath(FilePath!);
            string? dir = Path.GetDirectoryName(full);
            if (dir == null || !Directory.Exists(dir)) return;
            string prefix = Path.GetFileName(full) + ".";
            foreach (string tmp in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                string middle = Path.GetFileName(tmp)[prefix.Length..^".tmp".Length];
                int dot = middle.IndexOf('.', StringComparison.Ordinal);
                if (dot <= 0 || !int.TryParse(middle.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
                if (pid == Environment.ProcessId || IsRunning(pid)) continue;
                File.Delete(tmp);
            }
        }
        catch (Exception)
        {
            // Tidying up is a courtesy; it never stops a load.
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static float ReadFloat(JsonNode? raw)
    {
        if (raw is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            string name = v.GetValue<string>();
            float f = name switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => throw new FormatException("bad float"),
            };
            return f;
        }
        return raw!.GetValue<float>();
    }

    private void KeepDamagedCopy()
    {
        try
        {
            string stamp = DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", CultureInfo.InvariantCulture);
            string copy = FilePath + ".damaged-" + stamp;
            // Never overwrite an earlier damaged copy, even one made in the same millisecond.
            if (File.Exists(copy)) copy += "-" + Guid.NewGuid().ToString("N")[..8];
            File.Copy(FilePath!, copy, overwrite: false);
            DamagedCopyPath = copy;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
