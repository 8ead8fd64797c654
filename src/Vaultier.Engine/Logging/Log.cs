using System.Text;

namespace Vaultier.Engine.Logging;

/// <summary>
/// Plain-text log lines to standard output and to a log file. Game code writes through the
/// static facade because the diagnostic lines are part of what maintainers grep for; tests attach a
/// capture to read them back.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    // Lines are buffered and flushed once a frame (and at once for warnings and errors), so a log line costs no system call.
    static readonly StreamWriter Out = new(Console.OpenStandardOutput(), new UTF8Encoding(false), 1 << 16) { AutoFlush = false };
    static readonly List<List<string>> Captures = new();
    static bool _console = true;
    static bool _unflushed;

    /// <summary>Opens (appends to) the log file. Failing to open it is not fatal: the console still gets every line.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file?.Dispose();
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = false };
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"[warn] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { Out.Flush(); _file?.Dispose(); _file = null; }
    }

    /// <summary>Writes out the buffered lines; the scene calls it once a frame.</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            // A frame that logged nothing costs nothing.
            if (!_unflushed) return;
            _unflushed = false;
            try { Out.Flush(); _file?.Flush(); }
            catch (IOException) { /* a closed pipe or a full disk must not end the game */ }
        }
    }

    static Log() => AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();

    /// <summary>Turns the console copy off (tests keep their output clean).</summary>
    public static bool ConsoleEnabled { get { lock (Gate) return _console; } set { lock (Gate) _console = value; } }

    public static void Info(string line) => Write(line);
    public static void Warn(string line) => Write("[warn] " + line, flush: true);
    public static void Error(string line) => Write("[error] " + line, flush: true);
    public static void Error(string context, Exception e) => Write("[error] " + context + ": " + e, flush: true);

    static void Write(string line, bool flush = false)
    {
        lock (Gate)
        {
            try
            {
                if (_console) Out.WriteLine(line);
                _file?.WriteLine(line);
                if (flush) { Out.Flush(); _file?.Flush(); }
                else _unflushed = true;
            }
            catch (IOException) { /* a closed pipe or a full disk must not end the game */ }
            for (int i = 0; i < Captures.Count; i++) Captures[i].Add(line);
        }
    }

    /// <summary>Collects every line written until the returned object is disposed.</summary>
    public static LogCapture Capture() => new();

    public sealed class LogCapture : IDisposable
    {
        readonly List<string> _lines = new();
        internal LogCapture() { lock (Gate) Captures.Add(_lines); }
        public IReadOnlyList<string> Lines { get { lock (Gate) return _lines.ToArray(); } }
        public bool Contains(string fragment) { lock (Gate) return _lines.Any(l => l.Contains(fragment, StringComparison.Ordinal)); }
        public int Count(string exactLine) { lock (Gate) return _lines.Count(l => l == exactLine); }
        public void Dispose() { lock (Gate) Captures.Remove(_lines); }
    }
}
