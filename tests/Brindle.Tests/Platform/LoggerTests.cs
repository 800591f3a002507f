/*
 * Checks the logger through the text it leaves in a file, on the console and with LineWritten
 * listeners. xUnit makes a new instance of the class for each test, so each test has its own
 * temporary directory, removed through Dispose. ParseLine turns a written line back into time,
 * level and message and fails the test on any other shape, while CaptureConsole swaps the console
 * writers around an action. Tests that read a log file first let the logger's using scope end, so
 * the file is closed by then.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

public sealed partial class LoggerTests : IDisposable
{
    private readonly TempDirectory temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The message may be empty, but the space before it must be there. The dot stops only at \n,
    /// so a \r left at the end of a line would become part of the message; callers that split
    /// console text trim it first.
    /// </summary>
    [GeneratedRegex(@"^(?<time>\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z) \[(?<level>DEBUG|INFO|WARN|ERROR)\] (?<message>.*)$")]
    private static partial Regex LinePattern();

    private static (DateTime Time, string Level, string Message) ParseLine(string line)
    {
        Match match = LinePattern().Match(line);
        Assert.True(match.Success, $"Unexpected line format: {line}");
        // The quoted 'Z' is matched as a plain letter and tells the parser nothing about the zone.
        // The two styles read the time as UTC and keep it so, which the comparison with
        // DateTime.UtcNow needs because comparing DateTime values ignores their kind.
        DateTime time = DateTime.ParseExact(match.Groups["time"].Value, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'",
            CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        return (time, match.Groups["level"].Value, match.Groups["message"].Value);
    }

    private static (string Out, string Error) CaptureConsole(Action action)
    {
        // The console writers belong to the whole process, so they are put back in the finally
        // block even when the action throws. Some tests create their logger before the capture,
        // which works only if the logger looks up the writer when it writes.
        TextWriter oldOut = Console.Out;
        TextWriter oldError = Console.Error;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            action();
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
        return (stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void The_file_gets_every_level_in_the_line_format_in_a_new_directory()
    {
        string path = temp.File("logs/nested/brindle.log");
        // The file keeps whole milliseconds, so a line written at 12.3457 s reads back as 12.345
        // and could fall just before an exact start time. The margin of one millisecond allows for
        // that.
        DateTime before = DateTime.UtcNow.AddMilliseconds(-1);
        // The Error level holds for the console only; the file must still get the three lower
        // levels.
        using (var log = new Logger(path, LogLevel.Error))
        {
            log.Debug("detail");
            log.Info("started");
            log.Warning("slow frame");
            log.Error("boom: 42");
        }
        DateTime after = DateTime.UtcNow.AddMilliseconds(1);

        var lines = File.ReadAllLines(path).Select(ParseLine).ToList();
        Assert.Equal(
            [("DEBUG", "detail"), ("INFO", "started"), ("WARN", "slow frame"), ("ERROR", "boom: 42")],
            lines.Select(line => (line.Level, line.Message)));
        Assert.All(lines, line => Assert.InRange(line.Time, before, after));
    }

    [Fact]
    public void Messages_of_every_length_arrive_whole_in_the_file_and_on_the_console()
    {
        // Short lines are put together on the stack, long ones on the heap: both sides of the limit.
        int[] lengths = [0, 1, 470, 479, 480, 490, 600, 5000];
        string path = temp.File("brindle.log");
        // The running alphabet makes a lost, doubled or shifted stretch of a long message show up
        // in the comparison, which one repeated letter would not. Length 0 gives an empty message
        // that still has to produce a line.
        var messages = lengths.Select(n => string.Concat(Enumerable.Range(0, n).Select(i => (char)('a' + i % 26)))).ToList();
        string stderr;
        using (var log = new Logger(path, LogLevel.Debug))
            (_, stderr) = CaptureConsole(() => messages.ForEach(log.Warning));

        Assert.Equal(messages, File.ReadAllLines(path).Select(line => ParseLine(line).Message));
        // The text ends with a line break, so Split leaves one empty piece at the end, and
        // SkipLast drops just that one. The empty message is not affected, as its line still has
        // the time and level.
        Assert.Equal(messages, stderr.Split('\n').SkipLast(1).Select(line => ParseLine(line.TrimEnd('\r')).Message));
    }

    [Fact]
    public void Lines_of_parts_read_as_the_joined_text_in_the_file_and_for_listeners()
    {
        string path = temp.File("brindle.log");
        string longPart = new('x', 700);
        var heard = new List<string>();
        using (var log = new Logger(path, LogLevel.Error))
        {
            log.LineWritten += (_, message) => heard.Add(message);
            log.Write(LogLevel.Info, "piece new parent ", "PlayCasePanel");
            // The cast gives the null a type to choose an overload by. A null part adds nothing,
            // and the line keeps the trailing space of its first part.
            log.Write(LogLevel.Info, "piece old parent ", (string?)null);
            log.Write(LogLevel.Warning, "triple happen at ", 4);
            // The longest decimal form of a long, 20 characters with the sign, and a value that
            // has no positive counterpart.
            log.Write(LogLevel.Warning, "coins ", long.MinValue);
            log.Write(LogLevel.Debug, "long ", longPart);
            log.Write(LogLevel.Debug, "from a buffer".AsSpan());
        }
        string[] expected = ["piece new parent PlayCasePanel", "piece old parent ", "triple happen at 4", "coins -9223372036854775808", "long " + longPart, "from a buffer"];
        Assert.Equal(expected, File.ReadAllLines(path).Select(line => ParseLine(line).Message));
        Assert.Equal(expected, heard);
    }

    [Fact]
    public void Each_run_starts_a_fresh_file_and_keeps_only_the_last_run_as_prev()
    {
        string path = temp.File("brindle.log");
        string previous = temp.File("brindle.prev.log");
        // Three runs are the fewest that show an older prev file being replaced: after run 2 it
        // holds run 1, and run 3 must put run 2 there. Each pass disposes its logger before the
        // next one opens the same path.
        foreach (string run in new[] { "run 1", "run 2", "run 3" })
        {
            using var log = new Logger(path);
            CaptureConsole(() => log.Info(run));
        }

        Assert.Equal(["run 3"], File.ReadAllLines(path).Select(line => ParseLine(line).Message));
        Assert.Equal(["run 2"], File.ReadAllLines(previous).Select(line => ParseLine(line).Message));
    }

    [Fact]
    public void LineWritten_is_raised_for_every_level_whatever_the_console_level()
    {
        using var log = new Logger(null, LogLevel.Error);
        var seen = new List<(LogLevel, string)>();
        log.LineWritten += (level, message) => seen.Add((level, message));

        CaptureConsole(() =>
        {
            log.Debug("d");
            log.Info("i");
            log.Write(LogLevel.Warning, "w");
            log.Error("e");
        });

        Assert.Equal([(LogLevel.Debug, "d"), (LogLevel.Info, "i"), (LogLevel.Warning, "w"), (LogLevel.Error, "e")], seen);
    }

    [Fact]
    public void The_console_shows_lines_at_or_above_its_level_with_warnings_and_errors_on_stderr()
    {
        using var log = new Logger(null, LogLevel.Info);
        var (stdout, stderr) = CaptureConsole(() =>
        {
            log.Debug("hidden detail");
            log.Info("shown info");
            log.Warning("shown warning");
            log.Error("shown error");
            // Holds from the next line on; the debug message filtered earlier does not turn up
            // afterwards.
            log.ConsoleLevel = LogLevel.Debug;
            log.Debug("now shown detail");
        });

        Assert.Equal(["shown info", "now shown detail"], stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => ParseLine(line.TrimEnd('\r')).Message));
        Assert.Equal(["shown warning", "shown error"], stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => ParseLine(line.TrimEnd('\r')).Message));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_one_console_warning_and_logging_goes_on()
    {
        // An ordinary file stands where the log's directory would have to be, so opening fails
        // without any need for special permissions.
        File.WriteAllText(temp.File("blocker"), "");
        string path = Path.Combine(temp.File("blocker"), "brindle.log");
        var seen = new List<string>();

        var (_, stderr) = CaptureConsole(() =>
        {
            // The warning about the file reaches the console in spite of the Error level, which
            // hides "first" and "second"; that leaves exactly one line on stderr. Listeners hear
            // the two messages but not that warning.
            using var log = new Logger(path, LogLevel.Error);
            log.LineWritten += (_, message) => seen.Add(message);
            log.Warning("first");
            log.Warning("second");
        });

        var consoleLines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => ParseLine(line.TrimEnd('\r'))).ToList();
        var warning = Assert.Single(consoleLines);
        Assert.Equal("WARN", warning.Level);
        Assert.Contains(path, warning.Message);
        Assert.Equal(["first", "second"], seen);
    }

    [Fact]
    public void Lines_from_many_threads_arrive_whole_in_the_file()
    {
        const int THREADS = 8;
        const int LINES_EACH = 250;
        string path = temp.File("brindle.log");
        using (var log = new Logger(path, LogLevel.Error))
        {
            var threads = Enumerable.Range(0, THREADS)
                .Select(t => new Thread(() =>
                {
                    for (int i = 0; i < LINES_EACH; i++)
                        log.Debug($"thread {t} line {i} " + new string('x', 100));
                }))
                .ToList();
            threads.ForEach(thread => thread.Start());
            // All threads must have ended before the using scope closes the logger under them.
            threads.ForEach(thread => thread.Join());
        }

        var messages = File.ReadAllLines(path).Select(line => ParseLine(line).Message).ToList();
        Assert.Equal(THREADS * LINES_EACH, messages.Count);
        // Thread and line number make each message unique, so 8 × 250 = 2000 distinct ones mean
        // that none was lost or written twice. A line broken by another thread would already fail
        // in ParseLine or change the count.
        Assert.Equal(THREADS * LINES_EACH, messages.Distinct().Count());
    }
}
