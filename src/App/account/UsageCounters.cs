using Halvoren.App.Platform;

namespace Halvoren.App.Account;

/// <summary>The ten usage counters of the preference store, in their fixed order, and how one is raised.</summary>
public static class UsageCounters
{
    /// <summary>The counters in the order of the statistics record's counts.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "vioModelos", "vioCompartir", "vioPerfil", "vioAcercaDe", "vioCerebro",
        "vioNeurona", "vioResonancia", "cambioPass", "cambioEstado", "cambioEspecialidad",
    ];

    /// <summary>
    /// Adds one to the integer stored under <paramref name="key"/> (0 when absent) and stores the sum.
    /// A counter that reached the largest integer stays there: wrapping round to a negative count
    /// would report the busiest users as the idlest ones.
    /// </summary>
    public static int Raise(this IPreferenceStore store, string key)
    {
        var current = store.GetInt(key);
        var next = current == int.MaxValue ? int.MaxValue : current + 1;
        store.SetInt(key, next);
        return next;
    }

    /// <summary>The current value of every counter, in order.</summary>
    public static int[] Read(IPreferenceStore store) => Names.Select(store.GetInt).ToArray();
}
