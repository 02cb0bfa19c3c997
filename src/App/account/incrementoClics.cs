using Halvoren.App.Startup;
using Halvoren.App.Platform;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Account;

/// <summary>
/// Counts uses of the controls it is wired to: each call raises one usage counter in the
/// preference store. The counters are only counted here; the account client delivers them.
/// </summary>
public sealed class incrementoClics : Component
{
    /// <summary>The counter raised by <see cref="IncrementoUno()"/>, set in the scene.</summary>
    public string nombreVariable = "";

    /// <summary>Raises the counter named by <see cref="nombreVariable"/>.</summary>
    public void IncrementoUno() => IncrementoUno(nombreVariable);

    /// <summary>Raises the counter named by <paramref name="variableName"/>.</summary>
    public void IncrementoUno(string variableName)
    {
        // An unnamed counter is a scene error: storing it under "" would hide the miswired control.
        if (string.IsNullOrWhiteSpace(variableName))
        {
            Log.Line($"incrementoClics on '{Object.Name}': no counter name is set; nothing counted.");
            return;
        }
        this.Platform().Preferences.Raise(variableName);
    }
}
