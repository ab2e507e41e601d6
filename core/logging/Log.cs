using System.Text;

namespace Dipole.Core.Logging;

/// <summary>
/// The diagnostic log: every line goes to standard error and, once <see cref="OpenFile"/> has run,
/// to dipole.log in the data folder (the previous run's file is kept as dipole.prev.log).
/// Listeners see every line; tests use <see cref="LogCapture"/>. Never pass a secret to it.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;

    /// <summary>Lines written to standard error too (on by default; tests may turn it off).</summary>
    public static bool ToStandardError { get; set; } = true;

    public static string? FilePath { get; private set; }

    public static event Action<LogLevel, string>? LineWritten;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            if (ToStandardError || file != null)
            {
                string line = Format(level, message);
                if (ToStandardError) Console.Error.WriteLine(line);
                try
                {
                    file?.WriteLine(line);
                }
                catch (IOException)
                {
                    file = null; // a full disk must not stop the game
                }
            }
        }
        LineWritten?.Invoke(level, message);
    }

    /// <summary>Starts dipole.log afresh in <paramref name="folder"/>; false when the folder is not writable.</summary>
    public static bool OpenFile(string folder)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                string path = Path.Combine(folder, "dipole.log");
                string prev = Path.Combine(folder, "dipole.prev.log");
                if (File.Exists(path)) File.Move(path, prev, overwrite: true);
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
                FilePath = path;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                FilePath = null;
                return false;
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
        }
    }

    /// <summary>
    /// Keeps one entry recognisable as one entry: continuation lines of a message (stack traces) are
    /// indented, and other control characters, which outside text such as a typed ID may carry, are
    /// written as \uXXXX, so no text can fake a line of its own.
    /// </summary>
    internal static string Escape(string message)
    {
        bool clean = true;
        foreach (char c in message)
        {
            if (c < ' ' || c == '\u007f')
            {
                clean = false;
                break;
            }
        }
        if (clean) return message;
        var sb = new StringBuilder(message.Length + 16);
        for (int i = 0; i < message.Length; i++)
        {
            char c = message[i];
            if (c == '\r' && i + 1 < message.Length && message[i + 1] == '\n') continue;
            if (c == '\n') sb.Append("\n    ");
            else if (c == '\t') sb.Append("    ");
            else if (c < ' ' || c == '\u007f') sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static string Format(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        return $"{DateTime.Now:HH:mm:ss.fff} {tag} {Escape(message)}";
    }
}
