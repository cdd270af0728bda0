using Serilog;
using Serilog.Core;
using Serilog.Events;
using Serilog.Sinks.SystemConsole.Themes;

namespace Zenthrall.Platform;

/// <summary>Severity of a captured log line.</summary>
public enum LogSeverity { Info, Warn, Error }

/// <summary>One line seen by <see cref="Log.StartCapture"/>.</summary>
public readonly record struct LogEntry(LogSeverity Level, string Text);

/// <summary>
/// The engine log: standard error plus <c>zenthrall.log</c> in the data directory. Texts are written
/// exactly as given (no template parsing, no quoting). Until <see cref="Init"/> runs, and again after
/// <see cref="Close"/>, lines go to standard error only.
/// </summary>
public static class Log
{
    public const string FileName = "zenthrall.log";
    public const long FileSizeLimitBytes = 4L * 1024 * 1024;
    public const int RetainedFileCount = 3;

    const string ConsoleTemplate = "[{Timestamp:HH:mm:ss} {Level:u3}] {Message:l}{NewLine}{Exception}";
    const string FileTemplate = "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] ({Pid}) {Message:l}{NewLine}{Exception}";
    const string TextTemplate = "{Text:l}";

    static readonly object gate = new();
    static readonly CaptureSink capture = new();
    static Logger logger = CreateLogger(null, toStdErr: true);

    /// <summary>Path of the log file, or null when logging to standard error only.</summary>
    public static string FilePath { get; private set; }

    /// <summary>
    /// Starts logging to standard error (unless <paramref name="toStdErr"/> is false) and to
    /// <c>zenthrall.log</c> in <paramref name="dataDirOrNull"/> when given. Several game instances may
    /// share the file. Calling it again replaces the previous setup.
    /// </summary>
    public static void Init(string dataDirOrNull, bool toStdErr = true)
    {
        string path = null;
        string problem = null;
        if (!string.IsNullOrEmpty(dataDirOrNull))
        {
            try
            {
                Directory.CreateDirectory(dataDirOrNull);
                path = Path.GetFullPath(Path.Combine(dataDirOrNull, FileName));
            }
            catch (Exception ex)
            {
                problem = $"Log: cannot use data directory \"{dataDirOrNull}\" for {FileName} ({ex.Message})";
            }
            // The file sink gives up silently on a file it cannot open: find out here, and say so.
            if (path != null)
            {
                try
                {
                    using var probe = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                }
                catch (Exception ex)
                {
                    problem = $"Log: cannot write {path} ({ex.Message}); the log goes to standard error only";
                    path = null;
                }
            }
        }

        lock (gate)
        {
            logger.Dispose();
            logger = CreateLogger(path, toStdErr);
            FilePath = path;
        }
        if (problem != null)
        {
            if (toStdErr) Warn(problem);
            else Console.Error.WriteLine(problem);
        }
    }

    /// <summary>Flushes and closes the file; later lines go to standard error only.</summary>
    public static void Close()
    {
        lock (gate)
        {
            logger.Dispose();
            logger = CreateLogger(null, toStdErr: true);
            FilePath = null;
        }
    }

    public static void Info(string message) => Write(LogEventLevel.Information, message, null);

    public static void Warn(string message) => Write(LogEventLevel.Warning, message, null);

    public static void Error(string message, Exception ex = null) => Write(LogEventLevel.Error, message, ex);

    static void Write(LogEventLevel level, string message, Exception ex)
    {
        // One writer at a time, so Init/Close never dispose a logger that is in use.
        lock (gate)
            logger.Write(level, ex, TextTemplate, message ?? "");
    }

    static Logger CreateLogger(string filePath, bool toStdErr)
    {
        var config = new LoggerConfiguration()
            .MinimumLevel.Verbose()
            .Enrich.WithProperty("Pid", Environment.ProcessId)
            .WriteTo.Sink(capture);
        if (toStdErr)
        {
            config = config.WriteTo.Console(
                outputTemplate: ConsoleTemplate,
                standardErrorFromLevel: LogEventLevel.Verbose,
                theme: ConsoleTheme.None,
                formatProvider: System.Globalization.CultureInfo.InvariantCulture);
        }
        if (filePath != null)
        {
            config = config.WriteTo.File(
                filePath,
                outputTemplate: FileTemplate,
                formatProvider: System.Globalization.CultureInfo.InvariantCulture,
                fileSizeLimitBytes: FileSizeLimitBytes,
                rollOnFileSizeLimit: true,
                retainedFileCountLimit: RetainedFileCount,
                shared: true);
        }
        return config.CreateLogger();
    }

    // ---- capture for tests ----

    /// <summary>
    /// Starts collecting the texts of every line logged from now on (earlier captured lines are
    /// dropped). Disposing the result stops collecting; the lines stay readable until the next start.
    /// </summary>
    public static IDisposable StartCapture() => capture.Start();

    /// <summary>Texts logged since the last <see cref="StartCapture"/> (a snapshot).</summary>
    public static IReadOnlyList<string> CapturedLines => capture.Lines();

    /// <summary>Same as <see cref="CapturedLines"/>.</summary>
    public static IReadOnlyList<string> Captured => capture.Lines();

    /// <summary>Texts and levels logged since the last <see cref="StartCapture"/> (a snapshot).</summary>
    public static IReadOnlyList<LogEntry> CapturedEntries => capture.Entries();

    /// <summary>Captures belong to the flow of control that started them (an async-local value):
    /// tests side by side each read the lines they logged themselves (and those of the workers and
    /// threads they started), not their neighbours'.</summary>
    sealed class CaptureSink : ILogEventSink
    {
        sealed class Session
        {
            public readonly List<LogEntry> Entries = new();
            public bool Active = true;
        }

        readonly AsyncLocal<Session> current = new();

        public IDisposable Start()
        {
            var session = new Session();
            current.Value = session;
            return new Stopper(session);
        }

        public void Emit(LogEvent e)
        {
            var session = current.Value;
            if (session == null) return;
            lock (session)
            {
                if (!session.Active) return;
                string text = e.Properties.TryGetValue("Text", out var p) && p is ScalarValue { Value: string s }
                    ? s
                    : e.RenderMessage();
                var level = e.Level switch
                {
                    >= LogEventLevel.Error => LogSeverity.Error,
                    LogEventLevel.Warning => LogSeverity.Warn,
                    _ => LogSeverity.Info,
                };
                session.Entries.Add(new LogEntry(level, text));
            }
        }

        public IReadOnlyList<string> Lines()
        {
            var session = current.Value;
            if (session == null) return Array.Empty<string>();
            lock (session) return session.Entries.Select(x => x.Text).ToArray();
        }

        public IReadOnlyList<LogEntry> Entries()
        {
            var session = current.Value;
            if (session == null) return Array.Empty<LogEntry>();
            lock (session) return session.Entries.ToArray();
        }

        sealed class Stopper(Session session) : IDisposable
        {
            public void Dispose()
            {
                lock (session) session.Active = false;
            }
        }
    }
}
