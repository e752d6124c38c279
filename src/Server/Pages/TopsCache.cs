using LastBase.Server.Storage;

namespace LastBase.Server.Pages;

/// <summary>
/// The leaderboard as read at one moment: the table's text and every player's place, read again at most every
/// <see cref="ServerOptions.TopsCacheSeconds"/>. One request reads while the others keep getting the previous
/// reading, so many players asking at once cost one reading, and a rank is a binary search.
/// </summary>
internal sealed class TopsCache(IGameStore store, ServerOptions options, TimeProvider time)
{
    private readonly SemaphoreSlim _reading = new(1, 1);
    private volatile Board? _board;

    internal sealed record Board(Ranking Ranking, string Table, long ReadMs);

    public async ValueTask<Board> GetAsync(CancellationToken ct)
    {
        var board = _board;
        if (board is not null && Fresh(board)) return board;
        if (board is not null)
        {
            if (!_reading.Wait(0)) return board; // being read already: the previous reading serves meanwhile
        }
        else await _reading.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            board = _board;
            if (board is not null && Fresh(board)) return board;
            var ranking = await store.ReadRankingAsync(options.TopCount, ct).ConfigureAwait(false);
            board = new Board(ranking, Replies.Table(ranking.Top), time.GetUtcNow().ToUnixTimeMilliseconds());
            _board = board;
            return board;
        }
        finally
        {
            _reading.Release();
        }
    }

    private bool Fresh(Board b) => time.GetUtcNow().ToUnixTimeMilliseconds() - b.ReadMs < options.TopsCacheSeconds * 1000L;
}
