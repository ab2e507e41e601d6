using System.Globalization;
using System.Text;
using Dipole.Core.Logging;
using Dipole.Core.Storage;

namespace Dipole.Core.Net;

/// <summary>
/// Records waiting to be delivered, kept in a folder of the data folder so that none is lost when the network is
/// down or the game quits: one file per record holding the request body exactly as it will be sent, written
/// atomically, named by the time it was queued so the oldest goes first. The outbox is bounded in count and bytes;
/// when full, the oldest record is dropped with a log line. Without a folder (one that cannot be written) it keeps
/// the records in memory for the run. Used from the main loop only.
/// </summary>
public sealed class Outbox
{
    public const int DefaultMaxRecords = 500;
    public const long DefaultMaxBytes = 2 * 1024 * 1024;

    /// <summary>Largest record kept; a game record is a few hundred bytes.</summary>
    public const int MaxRecordBytes = 64 * 1024;

    private const string Suffix = ".record";
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly List<Entry> entries = new();
    private readonly string? folder;
    private readonly string name;
    private long bytes;
    private long sequence;

    /// <param name="name">What the records are, for log lines ("Game record").</param>
    /// <param name="folder">Where they are kept; null to keep them in memory only.</param>
    /// <param name="maxRecords">Most records kept; the oldest goes first.</param>
    /// <param name="maxBytes">Most bytes kept; the oldest goes first.</param>
    public Outbox(string name, string? folder, int maxRecords = DefaultMaxRecords, long maxBytes = DefaultMaxBytes)
    {
        this.name = name;
        this.folder = folder;
        MaxRecords = Math.Max(1, maxRecords);
        MaxBytes = Math.Max(MaxRecordBytes, maxBytes);
        if (folder != null)
        {
            ReplaceLink(folder);
            LoadFolder(folder);
        }
    }

    public int MaxRecords { get; }

    public long MaxBytes { get; }

    public int Count => entries.Count;

    public long Bytes => bytes;

    /// <summary>The folder the records are kept in; null when they live in memory only.</summary>
    public string? Folder => folder;

    /// <summary>The waiting record first in line, or null: the oldest, unless older ones failed and were put last (<see cref="PutLast"/>).</summary>
    public OutboxRecord? Oldest => entries.Count > 0 ? entries[0].Record : null;

    /// <summary>Records kept in memory only because their file could not be written (a full disk, say).</summary>
    public int Unsaved { get; private set; }

    /// <summary>Keeps <paramref name="body"/> until <see cref="Remove"/>; answers the record, or null when it is too large to keep.</summary>
    public OutboxRecord? Add(string body)
    {
        byte[] encoded = Encoding.UTF8.GetBytes(body);
        if (encoded.Length > MaxRecordBytes)
        {
            Log.Warning($"{name} not kept for a later try: it is {encoded.Length} bytes, more than {MaxRecordBytes}.");
            return null;
        }
        while (entries.Count > 0 && (entries.Count >= MaxRecords || bytes + encoded.Length > MaxBytes))
        {
            Entry oldest = entries[0];
            RemoveAt(0);
            Log.Warning($"{name} given up: the outbox is full ({MaxRecords} records or {MaxBytes / 1024} KB), so the oldest waiting record, queued {oldest.Record.Queued:yyyy-MM-dd HH:mm}, is dropped.");
        }
        DateTime now = DateTime.UtcNow;
        string? file = folder != null ? TryWrite(NewFileName(now), encoded) : null;
        var record = new OutboxRecord(body, now, file);
        entries.Add(new Entry(record, encoded.Length));
        bytes += encoded.Length;
        if (folder != null && file == null) Unsaved++;
        return record;
    }

    /// <summary>
    /// Puts <paramref name="record"/> behind every other waiting record: a record the service keeps failing must not
    /// hold back the ones queued after it.
    /// </summary>
    public void PutLast(OutboxRecord record)
    {
        int i = entries.FindIndex(e => ReferenceEquals(e.Record, record));
        if (i < 0 || i == entries.Count - 1) return;
        Entry e = entries[i];
        entries.RemoveAt(i);
        entries.Add(e);
    }

    /// <summary>
    /// Writes the records that live in memory only (their first write failed) to the folder now: space may have come
    /// back since. Answers how many are still unsaved. Called on later tries and when the game quits.
    /// </summary>
    public int SaveUnsaved()
    {
        if (Unsaved == 0 || folder == null) return 0;
        foreach (Entry e in entries)
        {
            if (e.Record.File != null) continue;
            string? file = TryWrite(NewFileName(e.Record.Queued), Encoding.UTF8.GetBytes(e.Record.Body), quiet: true);
            if (file == null) break; // still no room: the rest would fail alike
            e.Record.File = file;
            Unsaved--;
        }
        if (Unsaved == 0) Log.Info($"{name}s kept in memory are now saved in the outbox.");
        return Unsaved;
    }

    private string NewFileName(DateTime queued) =>
        Path.Combine(folder!, queued.ToString("yyyyMMdd'T'HHmmss.fffffff", CultureInfo.InvariantCulture) + "-" + (sequence++).ToString("D4", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + Suffix);

    private string? TryWrite(string file, byte[] encoded, bool quiet = false)
    {
        try
        {
            ReplaceLink(folder!);
            Directory.CreateDirectory(folder!);
            AtomicFile.WriteAllBytes(file, encoded);
            return file;
        }
        catch (Exception e) when (DataFolder.IsFileSystemError(e))
        {
            if (quiet) return null;
            Log.Warning($"{name}: the outbox cannot be written ({e.Message}); the record is kept in memory and saved as soon as it can be.");
            DataFolder.ReportCannotSave($"the outbox cannot be written ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// A link in the outbox's place would have records written and deleted wherever it points: the link itself goes
    /// (its target is never touched) and the outbox becomes a folder of the game's own.
    /// </summary>
    private void ReplaceLink(string path)
    {
        try
        {
            var info = new DirectoryInfo(path);
            if (info.LinkTarget == null) return;
            info.Delete(); // a link to a folder: only the link is removed
            Log.Warning($"{name}: the outbox '{path}' was a link (to '{info.LinkTarget}'); it is replaced by a folder of the game's own, and the link's target is left alone.");
        }
        catch (Exception e) when (DataFolder.IsFileSystemError(e))
        {
            Log.Warning($"{name}: the outbox '{path}' is a link that cannot be replaced ({e.Message}).");
        }
    }

    /// <summary>Forgets a record (delivered, or given up); its file goes too.</summary>
    public void Remove(OutboxRecord record)
    {
        int i = entries.FindIndex(e => ReferenceEquals(e.Record, record));
        if (i >= 0) RemoveAt(i);
    }

    private void RemoveAt(int i)
    {
        Entry e = entries[i];
        entries.RemoveAt(i);
        bytes -= e.Bytes;
        if (e.Record.File == null)
        {
            if (folder != null) Unsaved--;
            return;
        }
        try
        {
            File.Delete(e.Record.File);
        }
        catch (Exception ex) when (DataFolder.IsFileSystemError(ex))
        {
            Log.Warning($"{name}: cannot remove '{Path.GetFileName(e.Record.File)}' from the outbox ({ex.Message}); it may be sent again at the next start.");
        }
    }

    private void LoadFolder(string path)
    {
        string[] files;
        try
        {
            if (!Directory.Exists(path)) return;
            files = Directory.GetFiles(path, "*" + Suffix);
        }
        catch (Exception e) when (DataFolder.IsFileSystemError(e))
        {
            Log.Warning($"{name}: cannot read the outbox '{path}' ({e.Message}); waiting records stay there.");
            return;
        }
        files = RecoverCutWrites(path, files);
        Array.Sort(files, StringComparer.Ordinal); // named by queue time: oldest first
        foreach (string file in files)
        {
            string? problem;
            switch (RegularFile.TryRead(file, MaxRecordBytes, out byte[] content, out problem))
            {
                case RegularFile.Status.Read:
                    string body;
                    try
                    {
                        body = StrictUtf8.GetString(content);
                    }
                    catch (DecoderFallbackException)
                    {
                        problem = "it is not UTF-8 text";
                        goto default;
                    }
                    if (body.Length == 0)
                    {
                        problem = "it is empty";
                        goto default;
                    }
                    entries.Add(new Entry(new OutboxRecord(body, QueuedTime(file), file), content.Length));
                    bytes += content.Length;
                    break;
                case RegularFile.Status.Missing:
                    break;
                default:
                    Log.Warning($"{name}: '{Path.GetFileName(file)}' in the outbox is damaged ({problem}) and is dropped.");
                    TryDelete(file);
                    break;
            }
        }
        while (entries.Count > MaxRecords || bytes > MaxBytes)
        {
            Log.Warning($"{name} given up: the outbox holds more than it may; the oldest waiting record is dropped.");
            RemoveAt(0);
        }
        if (entries.Count > 0) Log.Info($"{name}s waiting in the outbox from an earlier run: {entries.Count}.");
    }

    /// <summary>
    /// A write cut off (the game killed, the power gone) leaves the record in its temporary file beside the name it
    /// was to take. A temporary file that holds a whole record (a complete JSON text) takes that name; one cut off
    /// part-way is dropped with a line. Either way no temporary file stays behind.
    /// </summary>
    private string[] RecoverCutWrites(string path, string[] records)
    {
        string[] temps;
        try
        {
            temps = Directory.GetFiles(path, "*" + Suffix + ".*" + AtomicFile.TempSuffix);
        }
        catch (Exception e) when (DataFolder.IsFileSystemError(e))
        {
            return records;
        }
        if (temps.Length == 0) return records;
        var all = new List<string>(records);
        foreach (string temp in temps)
        {
            string fileName = Path.GetFileName(temp);
            string target = Path.Combine(path, fileName[..(fileName.IndexOf(Suffix + ".", StringComparison.Ordinal) + Suffix.Length)]);
            bool whole = RegularFile.TryRead(temp, MaxRecordBytes, out byte[] content, out _) == RegularFile.Status.Read && IsWholeJson(content);
            if (whole && !File.Exists(target))
            {
                try
                {
                    File.Move(temp, target);
                    all.Add(target);
                    Log.Info($"{name}: '{Path.GetFileName(target)}', whose write was cut off, is whole and waits in the outbox.");
                    continue;
                }
                catch (Exception e) when (DataFolder.IsFileSystemError(e))
                {
                    // left to the deletion below
                }
            }
            if (!whole) Log.Warning($"{name}: '{fileName}' in the outbox was cut off part-way through its write and is dropped.");
            TryDelete(temp);
        }
        return all.ToArray();
    }

    private static bool IsWholeJson(byte[] content)
    {
        if (content.Length == 0) return false;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(content);
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private static DateTime QueuedTime(string file)
    {
        string stem = Path.GetFileName(file);
        int dash = stem.IndexOf('-');
        return dash > 0 && DateTime.TryParseExact(stem[..dash], "yyyyMMdd'T'HHmmss.fffffff", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime t) ? t : File.GetLastWriteTimeUtc(file);
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (DataFolder.IsFileSystemError(e))
        {
            // it is skipped at every start; harmless
        }
    }

    private readonly record struct Entry(OutboxRecord Record, int Bytes);
}

/// <summary>One waiting record: its body as it will be sent, when it was first queued (UTC), and its file if any.</summary>
public sealed class OutboxRecord
{
    internal OutboxRecord(string body, DateTime queued, string? file)
    {
        Body = body;
        Queued = queued;
        File = file;
    }

    public string Body { get; }

    public DateTime Queued { get; }

    /// <summary>The record's file in the outbox; null while it lives in memory only.</summary>
    public string? File { get; internal set; }

    /// <summary>Tries so far in this run.</summary>
    public int Attempts { get; internal set; }

    /// <summary>Where this run sends it; null for the endpoint setting (always so for a record of an earlier run).</summary>
    public string? Url { get; internal set; }
}
