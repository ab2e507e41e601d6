using System.Globalization;
using System.Text;

namespace Dipole.Core.Logging;

/// <summary>
/// The diagnostic log. Every line goes to dipole.log in the data folder once <see cref="OpenFile"/> has run (the
/// previous run's file is kept as dipole.prev.log); warnings and errors also go to standard error, and every line
/// does when <see cref="Verbose"/> is set. Both are written by background threads with bounded queues, so logging
/// never waits for a disk or a pipe: when a queue is full, lines are dropped and their number is written later.
/// The file stops at <see cref="MaxFileBytes"/>. A line written again and again in a row (a message of every frame)
/// is written once, followed by one line with the number of its repeats when another line comes.
/// Listeners see every line, repeats included; tests use <see cref="LogCapture"/>. Never pass a secret to it.
/// </summary>
public static class Log
{
    public const string FileName = "dipole.log";
    public const string PreviousFileName = "dipole.prev.log";

    /// <summary>Cap on the size of dipole.log.</summary>
    public const long DefaultMaxFileBytes = 8L * 1024 * 1024;

    /// <summary>How long closing waits for queued lines to be written.</summary>
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(3);

    private static readonly object Gate = new();
    private static LogSink? file;
    private static LogSink? standardError;
    private static TextWriter? standardErrorWriter;
    private static string? lastMessage;
    private static LogLevel lastLevel;
    private static long repeats;
    private static List<string>? early;
    private const int MaxEarlyLines = 500;

    /// <summary>Lines written to standard error at all (on by default; tests turn it off).</summary>
    public static bool ToStandardError { get; set; } = true;

    /// <summary>Every line to standard error, not only warnings and errors (the --verbose option).</summary>
    public static bool Verbose { get; set; }

    /// <summary>Cap on the log file's size, applied when a file is opened.</summary>
    public static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>Where standard error lines go (tests put a writer of their own here); null for the console's.</summary>
    public static TextWriter? StandardErrorWriter
    {
        get => standardErrorWriter;
        set
        {
            lock (Gate)
            {
                standardError?.Close(CloseTimeout);
                standardError = null;
                standardErrorWriter = value;
            }
        }
    }

    public static string? FilePath { get; private set; }

    public static event Action<LogLevel, string>? LineWritten;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        lock (Gate)
        {
            if (level == lastLevel && string.Equals(message, lastMessage, StringComparison.Ordinal))
            {
                repeats++;
            }
            else
            {
                WriteRepeatsLocked();
                lastMessage = message;
                lastLevel = level;
                string line = Format(level, message);
                file?.Enqueue(line);
                if (file == null && early != null && early.Count < MaxEarlyLines) early.Add(line);
                if (ToStandardError && (Verbose || level != LogLevel.Info)) StandardErrorSinkLocked().Enqueue(line);
            }
        }
        LineWritten?.Invoke(level, message);
    }

    /// <summary>
    /// Keeps the lines written from now until <see cref="OpenFile"/> (at most a few hundred) and writes them into the
    /// file when it opens, so what start-up found before the log's folder was known (a data folder that cannot be
    /// written, for one) is in the log that is kept. <see cref="DropHeldLines"/> forgets them.
    /// </summary>
    public static void HoldUntilFileOpens()
    {
        lock (Gate) early ??= new List<string>();
    }

    /// <summary>Forgets lines held for a file that will not be opened.</summary>
    public static void DropHeldLines()
    {
        lock (Gate) early = null;
    }

    /// <summary>
    /// Starts dipole.log afresh in <paramref name="folder"/>, keeping the previous one as dipole.prev.log; false
    /// when the folder is not writable.
    /// </summary>
    public static bool OpenFile(string folder)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                string path = Path.Combine(folder, FileName);
                string prev = Path.Combine(folder, PreviousFileName);
                if (File.Exists(path)) File.Move(path, prev, overwrite: true);
                var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
                file = new LogSink("file", new StreamWriter(stream, new UTF8Encoding(false), 16 * 1024), ownsWriter: true, maxBytes: MaxFileBytes);
                file.Failed += reason => OnFileFailed(path, reason);
                FilePath = path;
                if (early != null)
                {
                    foreach (string line in early) file.Enqueue(line);
                    early = null;
                }
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                file = null;
                FilePath = null;
                return false;
            }
        }
    }

    /// <summary>The file stopped taking lines (a full disk): standard error says so, since the file cannot.</summary>
    private static void OnFileFailed(string path, string reason)
    {
        string line = Format(LogLevel.Error, $"The log file '{path}' cannot be written any more ({reason}); later lines go to standard error only.");
        lock (Gate)
        {
            if (ToStandardError) StandardErrorSinkLocked().Enqueue(line);
        }
    }

    /// <summary>Writes what is queued to both destinations (at most a few seconds' wait).</summary>
    public static void Flush()
    {
        LogSink? f, s;
        lock (Gate)
        {
            WriteRepeatsLocked();
            f = file;
            s = standardError;
        }
        f?.Flush(CloseTimeout);
        s?.Flush(CloseTimeout);
    }

    /// <summary>Writes what is queued and closes the file; standard error is flushed and stays open.</summary>
    public static void CloseFile()
    {
        LogSink? s;
        lock (Gate)
        {
            CloseFileLocked();
            s = standardError;
        }
        s?.Flush(CloseTimeout);
    }

    private static void CloseFileLocked()
    {
        WriteRepeatsLocked();
        lastMessage = null;
        file?.Close(CloseTimeout);
        file = null;
        FilePath = null;
    }

    private static void WriteRepeatsLocked()
    {
        if (repeats == 0) return;
        string line = Format(lastLevel, repeats == 1 ? "(the line above was written once more)" : $"(the line above was written {repeats.ToString(CultureInfo.InvariantCulture)} more times)");
        repeats = 0;
        file?.Enqueue(line);
        if (ToStandardError && (Verbose || lastLevel != LogLevel.Info)) StandardErrorSinkLocked().Enqueue(line);
    }

    private static LogSink StandardErrorSinkLocked() =>
        standardError ??= new LogSink("standard error", standardErrorWriter ?? Console.Error, ownsWriter: false);

    /// <summary>
    /// Keeps one entry recognisable as one entry and readable as it stands: continuation lines of a message (stack
    /// traces) are indented, and control characters (C0 and C1), bidirectional overrides and isolates, line and
    /// paragraph separators and lone surrogates, which outside text such as a typed ID may carry, are written as
    /// \uXXXX, so no text can fake a line of its own or turn the rest of a line around.
    /// </summary>
    internal static string Escape(string message)
    {
        bool clean = true;
        for (int i = 0; i < message.Length; i++)
        {
            char c = message[i];
            if (MustEscape(c) || (char.IsSurrogate(c) && !IsPairAt(message, i)))
            {
                clean = false;
                break;
            }
            if (char.IsHighSurrogate(c)) i++;
        }
        if (clean) return message;
        var sb = new StringBuilder(message.Length + 16);
        for (int i = 0; i < message.Length; i++)
        {
            char c = message[i];
            if (c == '\r' && i + 1 < message.Length && message[i + 1] == '\n') continue;
            if (c == '\n') sb.Append("\n    ");
            else if (c == '\t') sb.Append("    ");
            else if (char.IsHighSurrogate(c) && IsPairAt(message, i))
            {
                sb.Append(c).Append(message[i + 1]);
                i++;
            }
            else if (MustEscape(c) || char.IsSurrogate(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool MustEscape(char c) =>
        c < ' ' || (c >= '\u007f' && c <= '\u009f')
        || (c >= '\u202a' && c <= '\u202e') || (c >= '\u2066' && c <= '\u2069')
        || c == '\u200e' || c == '\u200f' || c == '\u061c' || c == '\u2028' || c == '\u2029';

    private static bool IsPairAt(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);

    private static string Format(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        return $"{DateTime.Now:HH:mm:ss.fff} {tag} {Escape(message)}";
    }
}
