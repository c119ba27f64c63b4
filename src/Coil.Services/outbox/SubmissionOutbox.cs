using System.Globalization;
using System.Text.Json;
using Coil.Engine;
using System.Text.Json.Serialization;

namespace Coil.Services.Outbox;

/// <summary>A score kept until the platform has it. The entry id makes a second delivery harmless.</summary>
public sealed record PendingSubmission(string EntryId, string MatchCode, ulong PlayerId, int Score, DateTime SavedAtUtc)
{
    /// <summary>The tournament server it goes to; null for the local platform.</summary>
    public string? Server { get; init; }

    /// <summary>The key a server uses to take a repeated request as the first one.</summary>
    public string? IdempotencyKey { get; init; }

    /// <summary>The match's replay as base64, sent with the score when there is one.</summary>
    public string? Replay { get; init; }
}

/// <summary>
/// The outbox's files, read and written by generated code: reflection-based serialisation is not
/// there in a Native AOT build. The same property names as reflection gave, so older files read.
/// </summary>
[JsonSerializable(typeof(PendingSubmission))]
internal sealed partial class OutboxJson : JsonSerializerContext;

/// <summary>What one delivery attempt of a kept submission came to.</summary>
public enum DeliveryOutcome
{
    /// <summary>The platform has it (now, or from an earlier attempt): it leaves the outbox.</summary>
    Delivered,
    /// <summary>The platform's rules refuse it; sending again would never help: it leaves the outbox.</summary>
    Refused,
    /// <summary>It could not be sent (store busy, network down): it stays for the next attempt.</summary>
    Failed,
}

/// <summary>
/// Submissions that could not be delivered, kept durably until they are: one small JSON file per
/// entry in a folder, each written atomically (temporary file, flush to disk, rename), so a kill at
/// any moment leaves a submission either kept whole or not yet kept. Any platform can use it:
/// <see cref="Keep"/> when a delivery fails for a reason other than a refusal, <see cref="Drain"/>
/// at start-up, on Retry, and whenever the platform is reachable again. Thread-safe.
/// </summary>
public sealed class SubmissionOutbox
{
    public const string FolderName = "outbox";
    private const string Extension = ".json";

    /// <summary>The folder of scores for a tournament server: they go with a player token's authority, so only the owner may read them.</summary>
    public const string OnlineFolderName = "online-outbox";

    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    private readonly object gate = new();
    private readonly string? folder;
    private readonly bool ownerOnly;
    private readonly Dictionary<string, PendingSubmission> memory = new(StringComparer.Ordinal);

    private SubmissionOutbox(string? folder, bool ownerOnly = false) => (this.folder, this.ownerOnly) = (folder, ownerOnly && !OperatingSystem.IsWindows());

    /// <summary>An outbox in <paramref name="dataFolder"/>/outbox (created on the first keep).</summary>
    public static SubmissionOutbox InFolder(string dataFolder) => new(Path.Combine(dataFolder, FolderName));

    /// <summary>An outbox in <paramref name="dataFolder"/>/online-outbox whose folder and files only their owner may read or write.</summary>
    public static SubmissionOutbox OwnerOnlyInFolder(string dataFolder) => new(Path.Combine(dataFolder, OnlineFolderName), ownerOnly: true);

    /// <summary>An outbox that lasts as long as the process (play without saving).</summary>
    public static SubmissionOutbox InMemory() => new(null);

    public string? FolderPath => folder;

    /// <summary>Keeps the submission durably before returning; throws when it cannot (the caller must not then say "saved").</summary>
    public void Keep(PendingSubmission submission)
    {
        ArgumentNullException.ThrowIfNull(submission);
        string name = FileName(submission.EntryId);
        lock (gate)
        {
            if (folder == null)
            {
                memory[submission.EntryId] = submission;
                return;
            }
            CreateFolder(folder);
            string path = Path.Combine(folder, name);
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(submission, OutboxJson.Default.PendingSubmission), overwrite: true, ownerOnly);
        }
    }

    public bool Contains(string entryId)
    {
        lock (gate)
        {
            if (folder == null) return memory.ContainsKey(entryId);
            return IsSafeId(entryId) && File.Exists(Path.Combine(folder, entryId + Extension));
        }
    }

    /// <summary>Every kept submission, oldest first. A file that cannot be read is set aside, never deleted.</summary>
    public IReadOnlyList<PendingSubmission> Pending()
    {
        lock (gate)
        {
            if (folder == null) return memory.Values.OrderBy(p => p.SavedAtUtc).ToList();
            if (!Directory.Exists(folder)) return Array.Empty<PendingSubmission>();
            var found = new List<PendingSubmission>();
            foreach (string path in Directory.EnumerateFiles(folder, "*" + Extension))
            {
                var read = TryRead(path);
                if (read != null) found.Add(read);
            }
            return found.OrderBy(p => p.SavedAtUtc).ToList();
        }
    }

    /// <summary>
    /// Offers every kept submission to <paramref name="send"/>, oldest first; delivered and refused
    /// ones leave the outbox. An exception from <paramref name="send"/> counts as a failed attempt.
    /// Returns how many are still waiting.
    /// </summary>
    public int Drain(Func<PendingSubmission, DeliveryOutcome> send)
    {
        ArgumentNullException.ThrowIfNull(send);
        int waiting = 0;
        foreach (var submission in Pending())
        {
            DeliveryOutcome outcome;
            try { outcome = send(submission); }
            catch (Exception e) when (e is not OutOfMemoryException) { outcome = DeliveryOutcome.Failed; }
            if (outcome == DeliveryOutcome.Failed) waiting++;
            else Remove(submission.EntryId);
        }
        return waiting;
    }

    public void Remove(string entryId)
    {
        lock (gate)
        {
            if (folder == null) memory.Remove(entryId);
            else if (IsSafeId(entryId)) File.Delete(Path.Combine(folder, entryId + Extension));
        }
    }

    private void CreateFolder(string path)
    {
        if (!ownerOnly || OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        if (!Directory.Exists(path)) Directory.CreateDirectory(path, OwnerFolder);
        // A folder others could look into is closed before a score goes in.
        if ((File.GetUnixFileMode(path) & ~OwnerFolder) != 0) File.SetUnixFileMode(path, OwnerFolder);
    }

    private static string FileName(string entryId) =>
        IsSafeId(entryId) ? entryId + Extension : throw new ArgumentException("An entry id is letters, digits, '-' and '_' only.", nameof(entryId));

    // Ids name files: nothing that could leave the folder or hide as another file.
    private static bool IsSafeId(string id) =>
        id is { Length: > 0 and <= 64 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static PendingSubmission? TryRead(string path)
    {
        try
        {
            var read = JsonSerializer.Deserialize(File.ReadAllBytes(path), OutboxJson.Default.PendingSubmission);
            string id = Path.GetFileNameWithoutExtension(path);
            if (read != null && string.Equals(read.EntryId, id, StringComparison.Ordinal) && read.MatchCode != null) return read;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException) { }
        try { File.Move(path, path + ".damaged", overwrite: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
