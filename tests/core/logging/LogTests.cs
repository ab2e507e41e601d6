/*
 * Tests the process-wide Log through its files and its standard error output. Each test sets the
 * static options it needs, opens a log in its own temporary directory, writes lines, and closes or
 * flushes before reading the result. Dispose then puts the shared settings back, since they would
 * otherwise leak into the next test. A writer that blocks on demand plays a standard error nobody
 * reads.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Dipole.Tests.Core.Logging;

/// <summary>
/// The log is one for the whole process: its tests run alone, so that no other test's lines land in the file
/// between theirs (a line of another test would rightly break a run of repeats).
/// </summary>
[CollectionDefinition("Log", DisableParallelization = true)]
public sealed class LogCollection
{
}

[Collection("Log")]
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own directory.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("dipole-log-").FullName;
    private readonly bool wasStderr = Log.ToStandardError;

    public void Dispose()
    {
        // Closed before the directory is deleted, because Windows refuses to delete a file that is
        // still open.
        Log.CloseFile();
        Log.StandardErrorWriter = null;
        Log.ToStandardError = wasStderr;
        Log.Verbose = false;
        Log.MaxFileBytes = Log.DefaultMaxFileBytes;
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Call it after CloseFile, when the lines written so far are in the file.
    /// </summary>
    private string[] FileLines() => File.ReadAllLines(Path.Combine(dir, Log.FileName));

    [Fact]
    public void EachRunStartsAFreshFileAndKeepsThePreviousOne()
    {
        Assert.True(Log.OpenFile(dir));
        Log.Info("first run");
        // Opening again in the same directory moves the first log to dipole.prev.log and starts an
        // empty one.
        Assert.True(Log.OpenFile(dir));
        Log.Info("second run");
        Log.CloseFile();

        Assert.Contains("second run", File.ReadAllText(Path.Combine(dir, "dipole.log")));
        Assert.DoesNotContain("first run", File.ReadAllText(Path.Combine(dir, "dipole.log")));
        Assert.Contains("first run", File.ReadAllText(Path.Combine(dir, "dipole.prev.log")));
    }

    [Theory]
    [InlineData("S17\n12:00:00.000 ERROR forged")]
    [InlineData("S17\r12:00:00.000 ERROR forged")]
    [InlineData("S17\u001b[2K\u0007")]
    [InlineData("line one\r\nline two")]
    [InlineData("S17\u202Egnp.exe")] // right-to-left override turns the rest of the line around
    [InlineData("S17\u2066x\u2069\u200F")] // isolates and marks
    [InlineData("S17\u0085next")] // C1 next-line
    [InlineData("S17\u009b2K")] // C1 control sequence introducer
    [InlineData("S17\u2028next")] // line separator
    [InlineData("S17<lone surrogate>x")] // made in the test: attribute text cannot hold one
    public void OutsideTextCannotStartALineOfItsOwnOrTurnItAround(string typed)
    {
        Log.ToStandardError = false;
        Assert.True(Log.OpenFile(dir));
        Log.Info("Player Name = " + typed.Replace("<lone surrogate>", "\ud800", StringComparison.Ordinal));
        Log.CloseFile();

        // The entry and its continuation lines: every line after it up to the next entry.
        var all = FileLines();
        int at = Array.FindIndex(all, l => l.Contains("Player Name = ", StringComparison.Ordinal));
        var entry = new Regex(@"^\d\d:\d\d:\d\d\.\d\d\d (INFO |WARN |ERROR) ");
        // A forged line looks like a real entry and would end the TakeWhile early, hiding the very
        // failure sought. Lines with "forged" or "line two" are therefore kept, so the indent
        // check below sees them.
        var lines = all.Skip(at).TakeWhile((l, i) => i == 0 || !entry.IsMatch(l) || l.Contains("forged", StringComparison.Ordinal) || l.Contains("line two", StringComparison.Ordinal)).ToArray();
        Assert.Matches(entry, lines[0]);
        Assert.All(lines.Skip(1), l => Assert.StartsWith("    ", l));
        // ReadAllLines splits only at CR and LF, so the other separators would still show up
        // inside a line. U+FFFD is refused as well: it is what UTF-8 encoding makes of a lone
        // surrogate, so the log has to replace that character before encoding.
        Assert.All(lines, l => Assert.DoesNotContain(l, c => c < ' ' || (c >= '\u007f' && c <= '\u009f') || (c >= '\u202a' && c <= '\u202e')
            || (c >= '\u2066' && c <= '\u2069') || c is '\u200e' or '\u200f' or '\u2028' or '\ufffd' || char.IsSurrogate(c)));
    }

    [Fact]
    public void TextOutsideTheBasicPlaneStaysAsItIs()
    {
        Log.ToStandardError = false;
        Assert.True(Log.OpenFile(dir));
        // The test tube is a surrogate pair, so removing lone surrogates must leave valid pairs
        // alone.
        Log.Info("Zoë 🧪 H₂O");
        Log.CloseFile();
        Assert.EndsWith("Zoë 🧪 H₂O", FileLines()[0]);
    }

    [Fact]
    public void ALineRepeatedInARowIsWrittenOnceWithTheNumberOfRepeats()
    {
        Log.ToStandardError = false;
        using var capture = new LogCapture();
        Assert.True(Log.OpenFile(dir));
        for (int i = 0; i < 200; i++) Log.Info("Entered the GameOver method");
        Log.Info("Saved Data");
        Log.Info("Entered the GameOver method");
        Log.Info("Entered the GameOver method");
        // No different line follows the last repeat, so closing the file has to write the pending
        // count.
        Log.CloseFile();

        // Cuts the prefix: 12 characters of time, a space, 5 of level and a space make 19.
        var lines = FileLines().Select(l => l[19..]).ToArray();
        Assert.Equal(
            new[] { "Entered the GameOver method", "(the line above was written 199 more times)", "Saved Data", "Entered the GameOver method", "(the line above was written once more)" },
            lines);
        // 200 from the loop plus the 2 later ones.
        Assert.Equal(202, capture.Count("Entered the GameOver method")); // listeners still see every line
    }

    [Fact]
    public void StandardErrorShowsWarningsAndErrorsUnlessVerbose()
    {
        var err = new StringWriter();
        // Synchronized because the log may write from another thread than the test's.
        Log.StandardErrorWriter = TextWriter.Synchronized(err);
        Log.ToStandardError = true;
        Log.Info("an ordinary step");
        Log.Warning("something odd");
        Log.Error("something wrong");
        Log.Verbose = true;
        Log.Info("a step shown when asked");
        // Waits for the queued lines; without it the text could be read too early.
        Log.Flush();

        string text = err.ToString();
        Assert.DoesNotContain("an ordinary step", text);
        Assert.Contains("WARN  something odd", text);
        Assert.Contains("ERROR something wrong", text);
        Assert.Contains("a step shown when asked", text);
    }

    [Fact]
    public async Task AStoppedReaderOfStandardErrorNeverHoldsUpTheCaller()
    {
        using var reader = new StalledWriter();
        Log.StandardErrorWriter = reader;
        Log.ToStandardError = true;
        Assert.True(Log.OpenFile(dir));

        // The pipe is full and nobody reads: every write must still return at once.
        var writing = Task.Run(() =>
        {
            // The number makes every line different, so none are folded into a repeat count and
            // the queue really fills up.
            for (int i = 0; i < 20000; i++) Log.Warning("warning " + i);
        });
        await writing.WaitAsync(TimeSpan.FromSeconds(60)); // a TimeoutException: logging waited for a stopped reader

        // The writer has to be released before the flush, so that the lines held back can drain.
        reader.Release();
        Log.Flush();
        Log.Warning("after the reader came back");
        Log.Flush();
        string seen = reader.Text;
        Assert.Contains("log lines were dropped", seen);
        Assert.Contains("after the reader came back", seen);
        Log.CloseFile();
        Assert.Contains(FileLines(), l => l.EndsWith("after the reader came back", StringComparison.Ordinal)); // the file never waited for it
    }

    [Fact]
    public void TheFileStopsAtItsSizeCapWithOneLineThatSaysSo()
    {
        Log.ToStandardError = false;
        Log.MaxFileBytes = 64 * 1024;
        Assert.True(Log.OpenFile(dir));
        // 2000 lines of over 200 characters come to more than 400,000 bytes, far beyond the cap of
        // 65,536. The number added to each keeps them from being folded as repeats.
        string filler = new('x', 200);
        for (int i = 0; i < 2000; i++)
        {
            Log.Info(filler + i);
            if (i % 200 == 0) Log.Flush(); // let the file keep up, so the cap and not the queue decides
        }
        Log.CloseFile();

        long size = new FileInfo(Path.Combine(dir, Log.FileName)).Length;
        // At least half the cap must be used, and the 512 spare bytes leave room for the closing
        // notice.
        Assert.InRange(size, 32 * 1024, (64 * 1024) + 512);
        Assert.Contains("size limit", FileLines()[^1]);
    }

    /// <summary>A standard error whose reader has stopped: writes block until released.</summary>
    private sealed class StalledWriter : TextWriter
    {
        /// <summary>
        /// Starts shut; once set it stays open, so later writes pass without waiting.
        /// </summary>
        private readonly ManualResetEventSlim open = new(false);
        private readonly StringBuilder text = new();

        public override Encoding Encoding => Encoding.UTF8;

        public string Text
        {
            get
            {
                lock (text) return text.ToString();
            }
        }

        public void Release() => open.Set();

        /// <summary>
        /// This and the other overrides wait before taking the lock, so Text can be read while a
        /// write is blocked.
        /// </summary>
        public override void Write(char value)
        {
            open.Wait();
            lock (text) text.Append(value);
        }

        public override void Write(string? value)
        {
            open.Wait();
            lock (text) text.Append(value);
        }

        public override void WriteLine(string? value)
        {
            open.Wait();
            lock (text) text.Append(value).Append('\n');
        }

        /// <summary>
        /// Opened first, so that a thread still blocked in a write is let go before the event is
        /// disposed.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            open.Set();
            open.Dispose();
            base.Dispose(disposing);
        }
    }
}
