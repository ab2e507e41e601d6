using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Dipole.Core.Logging;

namespace Dipole.Core.Storage;

/// <summary>
/// The persistent key–value settings store: ints, floats and texts, kept in memory and written to
/// <c>settings.json</c> in the data folder when something changed (at most a few times a second, from
/// <see cref="Tick"/>) and at exit (<see cref="Flush"/>). A key never written reads 0, 0.0 or "" (or the
/// caller's default); a key read as another type than it was written with reads the default too.
/// <para>
/// File format: one JSON object, a member per key, each holding its type tag <c>t</c> ("int", "float" or
/// "text") and its value <c>v</c>; keys sorted by ordinal order. Floats are written as round-trip numbers,
/// except NaN and the infinities, which are written as the strings "NaN", "Infinity" and "-Infinity":
/// <code>
/// {
///   "MusicVolume": { "t": "float", "v": 0.5 },
///   "Player_ID": { "t": "text", "v": "S17" },
///   "Score": { "t": "int", "v": 650 }
/// }
/// </code>
/// A file that is not of this form (damaged or hand-edited wrongly) is moved aside as
/// <c>settings.json.damaged-&lt;UTC time&gt;</c> and the store starts empty, with one log line. When the file
/// cannot be written the store keeps working in memory, logs one line, and retries now and then.
/// </para>
/// Thread-safe (one lock); the engine uses it from the main loop.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>Shortest time between two writes of the file while values keep changing.</summary>
    public const double MinSaveIntervalSeconds = 0.25;

    /// <summary>Time between write attempts while the file cannot be written.</summary>
    public const double RetryIntervalSeconds = 5;

    internal const int MaxFileBytes = 4 * 1024 * 1024;

    private static readonly TimeSpan StaleTempAge = TimeSpan.FromHours(1);

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private bool dirty;
    private bool failing;
    private double lastAttempt = double.NegativeInfinity;

    /// <summary>An in-memory store that is never written anywhere.</summary>
    public SettingsStore()
        : this(null)
    {
    }

    /// <summary>Opens the store kept in <paramref name="folder"/> (null: in memory only) and reads its file if there is one.</summary>
    public SettingsStore(string? folder)
        : this(folder, readOnly: false)
    {
    }

    /// <summary>
    /// As <see cref="SettingsStore(string?)"/>; with <paramref name="readOnly"/> the file is read but never written, moved
    /// or cleaned up (a folder that cannot be written): changes live in memory for the run.
    /// </summary>
    public SettingsStore(string? folder, bool readOnly)
    {
        ReadOnly = readOnly;
        if (folder != null)
        {
            FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
            Load(FilePath);
        }
    }

    /// <summary>True when the file is only read (see the constructor).</summary>
    public bool ReadOnly { get; }

    private enum Kind : byte
    {
        Int,
        Float,
        Text,
    }

    /// <summary>The file the store is kept in; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True when there are changes not yet written to the file.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (gate) return dirty;
        }
    }

    /// <summary>Number of keys held.</summary>
    public int Count
    {
        get
        {
            lock (gate) return values.Count;
        }
    }

    /// <summary>Successful writes of the file so far.</summary>
    internal int SaveCount { get; private set; }

    /// <summary>
    /// Raised after a value changed, with its key (null: any key may have changed, after <see cref="DeleteAll"/>).
    /// Writing the value a key already holds raises nothing. Raised outside the store's lock, on the writer's thread.
    /// </summary>
    public event Action<string?>? Changed;

    /// <summary>Runs between the temporary file's completion and its rename (tests cut writes off here).</summary>
    internal Action<string>? BeforeRename { get; set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? e.Float : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out Entry e) && e.Kind == Kind.Text ? e.Text! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>Stores <paramref name="value"/> (null is stored as "").</summary>
    public void SetString(string key, string? value) => Set(key, new Entry(Kind.Text, 0, 0f, value ?? ""));

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    internal void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!values.Remove(key)) return;
            MarkDirty();
        }
        Changed?.Invoke(key);
    }

    /// <summary>Erases every key.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            MarkDirty();
        }
        Changed?.Invoke(null);
    }

    /// <summary>
    /// Called by the engine every frame with the real time since start-up: writes the file when something changed and
    /// the last write is at least <see cref="MinSaveIntervalSeconds"/> ago. Allocates nothing when nothing changed.
    /// </summary>
    public void Tick(double realTimeSeconds)
    {
        if (ReadOnly || !Volatile.Read(ref dirty)) return;
        lock (gate)
        {
            if (!dirty) return;
            double wait = failing ? RetryIntervalSeconds : MinSaveIntervalSeconds;
            // A clock that went backwards (a new engine on the same store) counts as "long ago".
            if (realTimeSeconds >= lastAttempt && realTimeSeconds - lastAttempt < wait) return;
            lastAttempt = realTimeSeconds;
            WriteLocked();
        }
    }

    /// <summary>Writes pending changes now (at exit, and for an explicit save). False when the file could not be written.</summary>
    public bool Flush()
    {
        lock (gate)
        {
            return !dirty || WriteLocked();
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out Entry old) && old.SameAs(entry)) return;
            values[key] = entry;
            MarkDirty();
        }
        Changed?.Invoke(key);
    }

    private void MarkDirty()
    {
        if (FilePath != null) Volatile.Write(ref dirty, true);
    }

    private bool WriteLocked()
    {
        if (FilePath == null)
        {
            dirty = false;
            return true;
        }
        if (ReadOnly) return false;
        byte[] bytes = Serialize();
        try
        {
            AtomicFile.WriteAllBytes(FilePath, bytes, BeforeRename);
        }
        catch (IOException e)
        {
            if (!failing)
            {
                failing = true;
                Log.Warning($"Settings: cannot write '{FilePath}' ({e.Message}); settings are kept in memory and saving is retried every {RetryIntervalSeconds:0} s.");
                DataFolder.ReportCannotSave($"the settings cannot be written ({e.Message})");
            }
            return false;
        }
        dirty = false;
        SaveCount++;
        if (failing)
        {
            failing = false;
            Log.Info($"Settings: saved to '{FilePath}' again.");
        }
        return true;
    }

    private byte[] Serialize()
    {
        string[] keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        var buffer = new ArrayBufferWriter<byte>(256 + (keys.Length * 48));
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (string key in keys)
            {
                Entry e = values[key];
                writer.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        writer.WriteString("t", "int");
                        writer.WriteNumber("v", e.Int);
                        break;
                    case Kind.Float:
                        writer.WriteString("t", "float");
                        if (float.IsFinite(e.Float)) writer.WriteNumber("v", e.Float);
                        else writer.WriteString("v", float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity");
                        break;
                    default:
                        writer.WriteString("t", "text");
                        writer.WriteString("v", e.Text);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        byte[] bytes = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(bytes);
        bytes[^1] = (byte)'\n';
        return bytes;
    }

    private void Load(string path)
    {
        if (!ReadOnly) RemoveStaleTempFiles(path);
        switch (RegularFile.TryRead(path, MaxFileBytes, out byte[] bytes, out string? problem))
        {
            case RegularFile.Status.Missing:
                return;
            case RegularFile.Status.Unreadable:
                Log.Warning($"Settings: cannot read '{path}' ({problem}); starting with empty settings.");
                return;
            case RegularFile.Status.NotARegularFile:
            case RegularFile.Status.TooLarge:
                MoveAside(path, problem!);
                return;
        }

        try
        {
            Parse(bytes, values);
        }
        catch (FormatException e)
        {
            values.Clear();
            MoveAside(path, e.Message);
        }
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static void Parse(ReadOnlySpan<byte> bytes, Dictionary<string, Entry> into)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.Length == 0) throw new FormatException("the file is empty");
        try
        {
            StrictUtf8.GetCharCount(bytes); // text saved in another encoding (Latin-1 by an editor) is damage, not settings
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw new FormatException("it is not UTF-8 text");
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new FormatException($"not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not a JSON object");
            try
            {
                foreach (JsonProperty p in root.EnumerateObject())
                {
                    into[p.Name] = ReadEntry(p.Name, p.Value);
                }
            }
            catch (InvalidOperationException e)
            {
                // An escaped lone surrogate ("\ud800") is valid JSON but no text.
                throw new FormatException("it holds text that cannot be read (" + e.Message + ")", e);
            }
        }
    }

    private static Entry ReadEntry(string key, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("t", out JsonElement t) || t.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("v", out JsonElement v))
        {
            throw new FormatException($"key '{key}' is not of the form {{\"t\":type,\"v\":value}}");
        }
        switch (t.GetString())
        {
            case "int":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return new Entry(Kind.Int, i, 0f, null);
                break;
            case "float":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)) return new Entry(Kind.Float, 0, f, null);
                if (v.ValueKind == JsonValueKind.String)
                {
                    switch (v.GetString())
                    {
                        case "NaN": return new Entry(Kind.Float, 0, float.NaN, null);
                        case "Infinity": return new Entry(Kind.Float, 0, float.PositiveInfinity, null);
                        case "-Infinity": return new Entry(Kind.Float, 0, float.NegativeInfinity, null);
                    }
                }
                break;
            case "text":
                if (v.ValueKind == JsonValueKind.String) return new Entry(Kind.Text, 0, 0f, v.GetString() ?? "");
                break;
            default:
                throw new FormatException($"key '{key}' has an unknown type tag");
        }
        throw new FormatException($"key '{key}' holds a value that does not match its type tag");
    }

    private void MoveAside(string path, string reason)
    {
        if (ReadOnly)
        {
            Log.Warning($"Settings: '{path}' is damaged ({reason}); it stays as it is (the folder cannot be written) and the game starts with empty settings.");
            return;
        }
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        try
        {
            for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null) Directory.Move(path, target);
            else File.Move(path, target);
        }
        catch (Exception e) when (DataFolder.IsFileSystemError(e))
        {
            Log.Warning($"Settings: '{path}' is damaged ({reason}) and could not be moved aside ({e.Message}); starting with empty settings.");
            return;
        }
        Log.Warning($"Settings: '{path}' is damaged ({reason}); moved it to '{Path.GetFileName(target)}' and started with empty settings.");
    }

    private static void RemoveStaleTempFiles(string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (folder == null || !Directory.Exists(folder)) return;
            DateTime cutoff = DateTime.UtcNow - StaleTempAge;
            foreach (string temp in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".*" + AtomicFile.TempSuffix))
            {
                if (File.GetLastWriteTimeUtc(temp) < cutoff) File.Delete(temp);
            }
        }
        catch (Exception e) when (DataFolder.IsFileSystemError(e))
        {
            // leftovers of an interrupted write are harmless
        }
    }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;

        public Entry(Kind kind, int i, float f, string? text)
        {
            Kind = kind;
            Int = i;
            Float = f;
            Text = text;
        }

        public bool SameAs(in Entry other) =>
            Kind == other.Kind && Int == other.Int
            && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
            && string.Equals(Text, other.Text, StringComparison.Ordinal);
    }
}
