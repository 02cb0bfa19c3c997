using System.Threading.Channels;

namespace Halvoren.AccountServer.Push;

/// <summary>One open event stream of a device.</summary>
internal sealed class PushSubscriber
{
    // A device that reads more slowly than notifications come is cut off rather than buffered without
    // bound; it reconnects and takes the rest from the store.
    private const int QueueLength = 64;

    public PushSubscriber(long id, string appId, string client)
    {
        Id = id;
        AppId = appId;
        Client = client;
        Queue = Channel.CreateBounded<StoredNotification>(new BoundedChannelOptions(QueueLength)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public long Id { get; }

    public string AppId { get; }

    public string Client { get; }

    public Channel<StoredNotification> Queue { get; }

    /// <summary>Set when the queue was full and the stream was ended for it.</summary>
    public bool Overflowed { get; set; }
}

/// <summary>The open streams, by application; hands each new notification to the streams of its application.</summary>
internal sealed class PushHub
{
    private readonly Lock gate = new();
    private readonly Dictionary<long, PushSubscriber> subscribers = [];
    private readonly Dictionary<string, int> perClient = new(StringComparer.Ordinal);
    private long lastId;
    private bool closed;

    public int Count
    {
        get
        {
            lock (gate)
            {
                return subscribers.Count;
            }
        }
    }

    /// <summary>Open streams of one application.</summary>
    public int CountFor(string appId)
    {
        lock (gate)
        {
            return subscribers.Values.Count(s => s.AppId == appId);
        }
    }

    /// <summary>Open streams by application.</summary>
    public Dictionary<string, int> CountsByApp()
    {
        lock (gate)
        {
            return subscribers.Values.CountBy(s => s.AppId).ToDictionary(StringComparer.Ordinal);
        }
    }

    /// <summary>Registers a stream, or returns null when a limit is reached or the server is stopping.</summary>
    public PushSubscriber? TryAdd(string appId, string client, int max, int maxPerClient)
    {
        lock (gate)
        {
            var fromClient = perClient.GetValueOrDefault(client);
            if (closed || subscribers.Count >= max || fromClient >= maxPerClient)
            {
                return null;
            }

            var subscriber = new PushSubscriber(++lastId, appId, client);
            subscribers.Add(subscriber.Id, subscriber);
            perClient[client] = fromClient + 1;
            return subscriber;
        }
    }

    public void Remove(PushSubscriber subscriber)
    {
        lock (gate)
        {
            if (!subscribers.Remove(subscriber.Id))
            {
                return;
            }

            var left = perClient[subscriber.Client] - 1;
            if (left == 0)
            {
                perClient.Remove(subscriber.Client);
            }
            else
            {
                perClient[subscriber.Client] = left;
            }
        }

        subscriber.Queue.Writer.TryComplete();
    }

    /// <summary>Queues the notification on every open stream of its application; returns how many.</summary>
    public int Publish(StoredNotification notification)
    {
        var queued = 0;
        lock (gate)
        {
            foreach (var subscriber in subscribers.Values)
            {
                if (subscriber.AppId != notification.AppId)
                {
                    continue;
                }

                if (subscriber.Queue.Writer.TryWrite(notification))
                {
                    queued++;
                }
                else if (!subscriber.Overflowed)
                {
                    subscriber.Overflowed = true;
                    subscriber.Queue.Writer.TryComplete();
                }
            }
        }

        return queued;
    }

    /// <summary>Ends every stream and refuses new ones (the server is stopping).</summary>
    public void CloseAll()
    {
        lock (gate)
        {
            closed = true;
            foreach (var subscriber in subscribers.Values)
            {
                subscriber.Queue.Writer.TryComplete();
            }
        }
    }
}
