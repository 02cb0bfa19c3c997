namespace Halvoren.App.Platform;

/// <summary>The persistent store of integer preferences. Keys are case-sensitive.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    /// <summary>The stored value, or 0 when the key is absent.</summary>
    int GetInt(string key);

    void SetInt(string key, int value);
}
