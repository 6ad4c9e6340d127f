using System.Text;
using Zimo.Platform;

namespace Zimo.Server.Tests;

/// <summary>Output nobody reads (a pipe whose reader has paused): writers never wait on it (alone: it replaces the
/// process's console).</summary>
[Collection(nameof(BadDatagramTests))]
public sealed class ConsoleTests
{
    /// <summary>Takes lines only while open; until then every write waits.</summary>
    private sealed class StalledWriter : TextWriter
    {
        private readonly ManualResetEventSlim _open = new();
        private readonly StringBuilder _text = new();
        public override Encoding Encoding => Encoding.UTF8;
        public void Open() => _open.Set();
        public string Text { get { lock (_text) return _text.ToString(); } }
        public override void Write(char value)
        {
            _open.Wait();
            lock (_text) _text.Append(value);
        }
    }

    [Fact]
    public void Lines_a_stalled_output_cannot_take_are_dropped_and_counted_and_the_rest_follow_in_order()
    {
        var stalled = new StalledWriter();
        var queued = new QueuedWriter(stalled, capacity: 100);
        var writes = Task.Run(() =>
        {
            for (var i = 0; i < 1000; i++) queued.WriteLine($"line {i}");
        });
        Assert.True(writes.Wait(TimeSpan.FromSeconds(60)), "the writer waited on its output");
        Assert.InRange(queued.Dropped, 1, 1000 - 100);

        stalled.Open();
        Assert.True(queued.Drain(TimeSpan.FromSeconds(30)));
        queued.WriteLine("after");
        Assert.True(queued.Drain(TimeSpan.FromSeconds(30)));
        var lines = stalled.Text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // the lines kept keep their order; each gap is told where it is (a writer thread slow to start takes the
        // first queue's worth after the drops began, so a gap may also come before later lines)
        var kept = lines.Where(l => l.StartsWith("line ")).Select(l => int.Parse(l["line ".Length..])).ToArray();
        Assert.Equal(1000, kept.Length + queued.Dropped);
        Assert.True(kept.Zip(kept.Skip(1)).All(p => p.First < p.Second), "lines out of order");
        var gaps = lines.Where(l => !l.StartsWith("line ") && l != "after")
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\((\d+) lines? of output were dropped: nothing read them in time\)$"))
            .ToArray();
        Assert.All(gaps, g => Assert.True(g.Success, g.Value));
        Assert.Equal(queued.Dropped, gaps.Sum(g => long.Parse(g.Groups[1].Value)));
        Assert.Equal("after", lines[^1]);
    }

    [Fact]
    public void A_service_whose_console_is_not_read_still_takes_new_clients()
    {
        var stalled = new StalledWriter();
        var (output, error, enabled) = (Console.Out, Console.Error, Debug.Enabled);
        var (queuedOut, queuedError) = (new QueuedWriter(stalled), new QueuedWriter(stalled));
        Console.SetOut(queuedOut);
        Console.SetError(queuedError);
        Debug.Enabled = true;
        Debug.ClearEntries();
        try
        {
            using var net = new NetFixture();
            try
            {
                // each told in a line of the service
                using (var udp = new System.Net.Sockets.UdpClient())
                    for (var i = 0; i < 200; i++) udp.Send([], 0, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, net.Rooms.Port));
                Pump.Until(() => net.Rooms.BadDatagramCount == 200, 300);
                Pump.Until(() => Debug.Entries.Any(e => e.Message.StartsWith("[rooms] ") && e.Message.Contains("datagrams dropped")), 300);
                net.ConnectedRoom(out _);
            }
            finally
            {
                stalled.Open();
            }
            Assert.True(queuedOut.Drain(TimeSpan.FromSeconds(30)) && queuedError.Drain(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            Console.SetOut(output);
            Console.SetError(error);
            Debug.Enabled = enabled;
        }
        Assert.Contains("datagrams dropped that are not packets of this service", stalled.Text);
    }
}
