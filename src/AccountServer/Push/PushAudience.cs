namespace Halvoren.AccountServer.Push;

/// <summary>
/// How many devices are subscribed across the whole server, not just this process: one instance
/// counts its own streams (<see cref="LocalPushAudience"/>); instances sharing PostgreSQL each report
/// theirs to a shared table about once a second and add up the others' fresh reports
/// (<see cref="Storage.Postgres.PostgresPushAudience"/>).
/// </summary>
internal interface IPushAudience
{
    /// <summary>Reports this instance's open streams per application (the console's background work calls it every second).</summary>
    void Report(IReadOnlyDictionary<string, int> openHere);

    /// <summary>The open streams of <paramref name="appId"/> everywhere: <paramref name="openHere"/> plus the other instances' latest reports.</summary>
    int Everywhere(string appId, int openHere);
}

internal sealed class LocalPushAudience : IPushAudience
{
    public void Report(IReadOnlyDictionary<string, int> openHere)
    {
    }

    public int Everywhere(string appId, int openHere) => openHere;
}
