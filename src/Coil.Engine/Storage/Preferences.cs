using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Coil.Engine;

/// <summary>
/// String keys to 32-bit integers, floats or text, kept in memory and made durable by an explicit
/// <see cref="Save"/>. A missing file loads as an empty store; a damaged one keeps every entry that
/// can still be read, the damaged copy is kept beside it and start-up never fails because of it. Saves replace the file atomically.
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

    /// <summary>What went wrong reading the file ("were damaged and reset", …), or null when it read cleanly.</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>One line for the player when the file was damaged, naming the copy kept; null otherwise.</summary>
    public string? LoadNotice => LoadProblem == null ? null
        : "Your settings " + LoadProblem + (DamagedCopyPath == null ? "." : "; the old file is kept as " + Path.GetFileName(DamagedCopyPath) + ".");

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
        AtomicFile.Write(FilePath, System.Text.Encoding.UTF8.GetBytes(json), overwrite: true);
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

    /// <summary>
    /// Reads the file entry by entry: an entry that cannot be read (a wrong type, a number out of
    /// range, a duplicate key) is skipped and the rest are kept; after a break in the JSON itself
    /// reading resumes at the next top-level entry. Any damage, bytes that are not UTF-8 included,
    /// keeps a copy of the file beside it.
    /// </summary>
    private void ReadFile()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LoadProblem = "could not be read";
            return;
        }
        int skipped = 0;
        bool damaged = false;
        if (!IsValidUtf8(bytes))
        {
            damaged = true;
            bytes = System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(bytes));
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        ReadOnlySpan<byte> rest = bytes;
        byte[]? resumed = null;
        for (int attempt = 0; attempt < 10_000; attempt++)
        {
            int stoppedAt = ReadEntries(rest, seen, ref skipped);
            if (stoppedAt < 0) break;
            damaged = true;
            int next = NextTopLevelEntry(rest, stoppedAt);
            if (next < 0) break;
            // Carry on as if the object started just before the next entry.
            resumed = new byte[rest.Length - next + 1];
            resumed[0] = (byte)'{';
            rest[next..].CopyTo(resumed.AsSpan(1));
            rest = resumed;
        }
        if (skipped > 0) damaged = true;
        if (!damaged) return;
        LoadProblem = entries.Count == 0 ? "were damaged and reset" : "were partly damaged; the readable ones were kept";
        KeepDamagedCopy();
    }

    /// <summary>Reads one JSON object's entries; -1 when it ended cleanly, else the offset where the JSON broke.</summary>
    private int ReadEntries(ReadOnlySpan<byte> json, HashSet<string> seen, ref int skipped)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                reader.Read();
                var value = JsonNode.Parse(ref reader);
                if (!seen.Add(key))
                {
                    // Which copy of a repeated key is right cannot be known: both are dropped.
                    entries.Remove(key);
                    skipped++;
                    continue;
                }
                if (TryReadEntry(value, out var entry)) entries[key] = entry;
                else skipped++;
            }
            return reader.TokenType == JsonTokenType.EndObject ? -1 : (int)reader.BytesConsumed;
        }
        catch (JsonException)
        {
            return Math.Max(1, (int)reader.BytesConsumed);
        }
    }

    private static bool TryReadEntry(JsonNode? value, out Entry entry)
    {
        entry = default;
        try
        {
            if (value is not JsonObject v || v.Count != 1) return false;
            var (kind, raw) = v.First();
            switch (kind)
            {
                case "int" when raw is JsonValue n && n.GetValueKind() == JsonValueKind.Number && n.TryGetValue(out int i):
                    entry = new Entry(Kind.Int, i, 0, null);
                    return true;
                case "float" when TryReadFloat(raw, out float f):
                    entry = new Entry(Kind.Float, 0, f, null);
                    return true;
                case "text" when raw is JsonValue t && t.GetValueKind() == JsonValueKind.String:
                    entry = new Entry(Kind.Text, 0, 0, t.GetValue<string>());
                    return true;
                default:
                    return false;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The start of the next line that opens a top-level entry (two spaces and a quote, as saves write it), or -1.</summary>
    private static int NextTopLevelEntry(ReadOnlySpan<byte> json, int from)
    {
        ReadOnlySpan<byte> marker = "\n  \""u8;
        int at = Math.Min(from, json.Length);
        int found = json[at..].IndexOf(marker);
        return found < 0 ? -1 : at + found + 1;
    }

    private static bool IsValidUtf8(byte[] bytes)
    {
        try
        {
            _ = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetCharCount(bytes);
            return true;
        }
        catch (System.Text.DecoderFallbackException)
        {
            return false;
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

    private static bool TryReadFloat(JsonNode? raw, out float value)
    {
        value = 0;
        if (raw is not JsonValue v) return false;
        if (v.GetValueKind() == JsonValueKind.String)
        {
            // JSON has no NaN or infinities; saves write them as their names.
            switch (v.GetValue<string>())
            {
                case "NaN": value = float.NaN; return true;
                case "Infinity": value = float.PositiveInfinity; return true;
                case "-Infinity": value = float.NegativeInfinity; return true;
                default: return false;
            }
        }
        if (v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out double d)) return false;
        value = (float)d;
        return float.IsFinite(value);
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
