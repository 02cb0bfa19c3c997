using System.Collections.Concurrent;

namespace Halvoren.AccountServer.Security;

/// <summary>
/// Runs password hashing on a fixed set of dedicated threads, one hash per thread at a time. A hash
/// takes a good part of a second of CPU: run on the thread pool it would block pool threads for that
/// long, the pool would keep adding threads, and check.html and the static pages would stall behind
/// logins without any hash finishing sooner. Requests queue here and await the result holding no thread.
/// </summary>
internal sealed class HashingGate : IDisposable
{
    // Not disposed: the hashing threads still drain it after adding is closed, and a disposed
    // collection would throw in them; it holds no native handle of its own.
#pragma warning disable CA2213
    private readonly BlockingCollection<Action> queue = new(new ConcurrentQueue<Action>());
#pragma warning restore CA2213

    public HashingGate(int concurrency)
    {
        for (var i = 0; i < concurrency; i++)
        {
            new Thread(Work) { IsBackground = true, Name = $"password-hash-{i}" }.Start();
        }
    }

    /// <summary>Runs the hash; the time it took, waiting included, is added to the request's <see cref="Hosting.RequestTiming"/>.</summary>
    public async Task<T> RunAsync<T>(Func<T> work, CancellationToken ct)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return await EnqueueAsync(work, ct).ConfigureAwait(false);
        }
        finally
        {
            Hosting.RequestTiming.AddHash(System.Diagnostics.Stopwatch.GetElapsedTime(started));
        }
    }

    private Task<T> EnqueueAsync<T>(Func<T> work, CancellationToken ct)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Job()
        {
            if (ct.IsCancellationRequested)
            {
                // The client has gone; do not spend a hash on it.
                done.TrySetCanceled(ct);
                return;
            }

            try
            {
                done.TrySetResult(work());
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        }

        try
        {
            queue.Add(Job, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            // Shutting down: no more hashing.
            done.TrySetCanceled(CancellationToken.None);
        }

        return done.Task;
    }

    private void Work()
    {
        foreach (var job in queue.GetConsumingEnumerable())
        {
            job();
        }
    }

    /// <summary>Lets the threads finish what is queued and end.</summary>
    public void Dispose() => queue.CompleteAdding();
}
