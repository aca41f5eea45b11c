namespace DocStore.Query;

/// <summary>
/// What one store lets queries cost: how large an answer may be, and how many queries that read a
/// whole collection or answer without a limit may run at once (the others wait their turn).
/// </summary>
internal sealed record QueryLimits
{
    public const long DefaultMaxAnswerBytes = 16L * 1024 * 1024;

    /// <summary>About the largest answer sent, in characters of answer text; a larger one is refused.</summary>
    public long MaxAnswerBytes { get; init; } = DefaultMaxAnswerBytes;

    /// <summary>How many large queries (see <see cref="QueryEngine.IsLarge"/>) run at the same time.</summary>
    public int MaxLargeQueries { get; init; } = Math.Clamp(Environment.ProcessorCount / 4, 2, 4);

    /// <summary>How long a large query waits for its turn before it is refused as unavailable.</summary>
    public TimeSpan LargeQueryWait { get; init; } = TimeSpan.FromSeconds(10);
}

/// <summary>Lets at most <see cref="QueryLimits.MaxLargeQueries"/> large queries run at once.</summary>
// The semaphore never hands out its wait handle, so it holds nothing to free; disposing it while a
// request still finishes after the host stopped would fail that request instead.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "The semaphore's wait handle is never created.")]
internal sealed class LargeQueryGate(QueryLimits limits)
{
    private readonly SemaphoreSlim _slots = new(limits.MaxLargeQueries, limits.MaxLargeQueries);

    /// <summary>Waits for a turn; the turn ends when the result is disposed.</summary>
    public async Task<IDisposable> EnterAsync(CancellationToken ct)
    {
        if (!await _slots.WaitAsync(limits.LargeQueryWait, ct))
            throw StoreError.Unavailable(
                $"The store is busy: at most {limits.MaxLargeQueries} queries that read a whole collection or have no limit run at once, " +
                $"and none finished within {limits.LargeQueryWait.TotalSeconds:0.#} s. Try again, or add a limit and an equality filter.");
        return new Turn(_slots);
    }

    private sealed class Turn(SemaphoreSlim slots) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) slots.Release();
        }
    }
}
