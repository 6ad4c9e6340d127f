namespace Zimo.Server.Web;

/// <summary>Remembers the "rand" of every accepted request (with its user, 0 before one exists) for
/// <c>window</c>, at most <c>capacity</c> of them, oldest forgotten first; a request whose "rand" is
/// remembered is a replay. Any thread.</summary>
internal sealed class ReplayGuard(int capacity, TimeSpan window, TimeProvider clock)
{
    private readonly object _gate = new();
    private readonly HashSet<(long User, Guid Rand)> _seen = new();
    private readonly Queue<(long User, Guid Rand, DateTimeOffset At)> _order = new();

    /// <summary>True, and remembered, when the form's "rand" was not accepted before for its user.</summary>
    public bool Accept(ApiForm form)
    {
        var rand = Guid.ParseExact(form["rand"], "D");
        var user = form.Has("diu") ? form.Long("diu") : 0;
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            while (_order.Count > 0 && (_order.Count >= capacity || now - _order.Peek().At >= window))
            {
                var old = _order.Dequeue();
                _seen.Remove((old.User, old.Rand));
            }
            if (!_seen.Add((user, rand))) return false;
            _order.Enqueue((user, rand, now));
            return true;
        }
    }
}
