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
        if (folder != null) LoadFolder(folder);
    }

    public int MaxRecords { get; }

    public long MaxBytes { get; }

    public int Count => entries.Count;

    public long Bytes => bytes;

    /// <summary>The folder the records are kept in; null when they live in memory only.</summary>
    public string? Folder => folder;

    /// <summary>The oldest waiting record, or null.</summary>
    public OutboxRecord? Oldest => entries.Count > 0 ? entries[0].Record : null;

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
        string? file = null;
        if (folder != null)
        {
            file = Path.Combine(folder, now.ToString("yyyyMMdd'T'HHmmss.fffffff", CultureInfo.InvariantCulture) + "-" + (sequence++).ToString("D4", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + Suffix);
            try
            {
                Directory.CreateDirectory(folder);
                AtomicFile.WriteAllBytes(file, encoded);
            }
            catch (Exception e) when (DataFolder.IsFileSystemError(e))
            {
                Log.Warning($"{name}: the outbox cannot be written ({e.Message}); the record is kept in memory for this run.");
                DataFolder.ReportCannotSave($"the outbox cannot be written ({e.Message})");
                file = null;
            }
        }
        var record = new OutboxRecord(body, now, file);
        entries.Add(new Entry(record, encoded.Length));
        bytes += encoded.Length;
        return record;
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
        if (e.Record.File == null) return;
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

    public string? File { get; }

    /// <summary>Tries so far in this run.</summary>
    public int Attempts { get; internal set; }

    /// <summary>Where this run sends it; null for the endpoint setting (always so for a record of an earlier run).</summary>
    public string? Url { get; internal set; }
}
