using Halvoren.App.Platform;

namespace Halvoren.App.Account;

/// <summary>The ten usage counters of the preference store, read in their fixed order.</summary>
public static class UsageCounters
{
    /// <summary>The counters in the order of the statistics record's counts.</summary>
    public static IReadOnlyList<string> Names => Startup.StoredPreferences.UsageCounters;

    /// <summary>The current value of every counter, in order.</summary>
    public static int[] Read(IPreferenceStore store) => Names.Select(store.GetInt).ToArray();
}
