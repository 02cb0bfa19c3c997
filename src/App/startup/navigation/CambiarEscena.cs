using Halvoren.App.Platform;
using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.App.Startup.Navigation;

/// <summary>
/// Lets a button load a scene, lets the scene switch that button on or off by giving it a scene
/// name, and records the AR option the user picked for the viewer to read when it opens.
/// </summary>
public sealed class CambiarEscena : Component
{
    public string? sceneName;

    /// <summary>An empty name disables the button and keeps the scene; any other value enables it and becomes the scene.</summary>
    public void AssignSceneToLoad(string? scene)
    {
        var button = Object.GetComponent<Button>();
        if (scene == "")
        {
            if (button != null) button.Interactable = false;
            return;
        }
        if (button != null) button.Interactable = true;
        sceneName = scene;
    }

    public void ChangeScene()
    {
        // A name that is no scene of the application is refused (and logged) by the scene loader.
        Scenes.Load(sceneName ?? "");
    }

    /// <summary>1 opens the viewer with printed targets, 0 without; the viewer reads it when it opens.</summary>
    public void ElegirOpcionRA(int id) => this.Platform().Preferences.SetInt(StoredPreferences.ModoDeVisualizador, id);
}
