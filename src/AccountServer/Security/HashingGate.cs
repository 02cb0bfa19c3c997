namespace Halvoren.AccountServer.Security;

/// <summary>
/// Runs password hashing with at most one hash per processor at a time. A hash takes a good part of
/// a second of CPU; letting every request hash at once on the thread pool would starve the pool
/// (check.html and the static pages would stall behind logins) without finishing any hash sooner.
/// Waiting requests queue here asynchronously, holding no thread.
/// </summary>
internal sealed class HashingGate : IDisposable
{
    private readonly SemaphoreSlim slots;

    public HashingGate(int concurrency) => slots = new SemaphoreSlim(concurrency, concurrency);

    public async Task<T> RunAsync<T>(Func<T> work, CancellationToken ct)
    {
        await slots.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            return work();
        }
        finally
        {
            slots.Release();
        }
    }

    public void Dispose() => slots.Dispose();
}
