using Halvoren.App.Platform;

namespace Halvoren.App.Media;

/// <summary>Raises a usage counter of the stored preferences: read (0 when absent), add one, write.</summary>
public static class UsageCounter
{
    public const string Sharing = "vioCompartir";

    public static void Raise(IPreferenceStore preferences, string name) =>
        preferences.SetInt(name, preferences.GetInt(name) + 1);
}
