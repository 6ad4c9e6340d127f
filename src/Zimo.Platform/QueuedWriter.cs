using System.Text;

namespace Zimo.Platform;

/// <summary>Output that never makes its writers wait: each write is queued and one thread of its own hands the queue to
/// the writer underneath (the console, which waits while a pipe's reader has paused). Beyond
/// a capacity of queued writes, further ones are dropped and counted; the count is told in one line
/// where the gap is, once output goes on. Any thread.</summary>
public sealed class QueuedWriter : TextWriter
{
    public const int DefaultCapacity = 10_000;

    private readonly TextWriter _inner;
    private readonly int _capacity;
    private readonly Queue<string> _queue = new();
    private readonly object _gate = new();
    private long _dropped;
    private long _untold;
    private bool _writing;

    public QueuedWriter(TextWriter inner, int capacity = DefaultCapacity)
    {
        _inner = inner;
        _capacity = Math.Max(1, capacity);
        new Thread(Run) { IsBackground = true, Name = "output" }.Start();
    }

    /// <summary>Routes the process's standard output and error through queues, and gives them up to a second at exit
    /// to reach their readers.</summary>
    public static void InstallConsole()
    {
        var output = new QueuedWriter(Console.Out);
        var error = new QueuedWriter(Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        _console = (output, error);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => DrainConsole(TimeSpan.FromSeconds(1));
    }

    // The console's queues (Console.Out and Console.Error hand back wrappers of them, not the queues themselves).
    private static (QueuedWriter Output, QueuedWriter Error)? _console;

    /// <summary>Waits up to <paramref name="wait"/> for what the console's queues hold to be written (before the process
    /// ends without its exit handlers, say); at once when the console is not queued.</summary>
    public static void DrainConsole(TimeSpan wait)
    {
        if (_console is not { } console) return;
        console.Output.Drain(wait);
        console.Error.Drain(wait);
    }

    public override Encoding Encoding => _inner.Encoding;

    /// <summary>Writes dropped since the start.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public override void Write(char value) => Enqueue(value.ToString());
    public override void Write(string? value) { if (!string.IsNullOrEmpty(value)) Enqueue(value); }
    public override void Write(char[] buffer, int index, int count) { if (count > 0) Enqueue(new string(buffer, index, count)); }
    public override void WriteLine(string? value) => Enqueue(value + NewLine);
    public override void WriteLine() => Enqueue(NewLine);

    /// <summary>Returns at once: the queue is written as soon as its output takes it.</summary>
    public override void Flush() { }

    /// <summary>Waits up to <paramref name="wait"/> for everything queued to be written; false when it was not.</summary>
    public bool Drain(TimeSpan wait)
    {
        var until = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        lock (_gate)
        {
            if (_untold > 0) TellDropped();
            while (_queue.Count > 0 || _writing)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }

    private void Enqueue(string text)
    {
        lock (_gate)
        {
            if (_queue.Count >= _capacity)
            {
                _untold++;
                Interlocked.Increment(ref _dropped);
                return;
            }
            if (_untold > 0) TellDropped();
            _queue.Enqueue(text);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The line for the writes dropped since the last one, in their place (it may go past the capacity by one).</summary>
    private void TellDropped()
    {
        _queue.Enqueue($"({_untold} {(_untold == 1 ? "line" : "lines")} of output were dropped: nothing read them in time){NewLine}");
        _untold = 0;
        Monitor.PulseAll(_gate);
    }

    private void Run()
    {
        var batch = new List<string>();
        while (true)
        {
            lock (_gate)
            {
                _writing = false;
                Monitor.PulseAll(_gate);
                while (_queue.Count == 0) Monitor.Wait(_gate);
                while (_queue.Count > 0) batch.Add(_queue.Dequeue());
                _writing = true;
            }
            try
            {
                foreach (var text in batch) _inner.Write(text);
                _inner.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
            {
                // an output that is gone takes nothing more; its writers never hear of it
            }
            batch.Clear();
        }
    }
}
