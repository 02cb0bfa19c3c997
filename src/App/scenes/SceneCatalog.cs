using Halvoren.Engine;
using Halvoren.Engine.Scenes;
using Halvoren.App.Ui;

namespace Halvoren.App.Scenes;

/// <summary>Every scene of the application, by name and build index, with the code that fills it.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(Runtime runtime)
    {
        runtime.Scenes.Register(new SceneDefinition(SceneNames.Startup, 0, StartupScene.Build));
        runtime.Scenes.Register(new SceneDefinition(SceneNames.Login, 1, LoginScene.Build));
        runtime.Scenes.Register(new SceneDefinition(SceneNames.MainMenu, 2, MainMenuScene.Build));
        runtime.Scenes.Register(new SceneDefinition(SceneNames.AR, 3, ArScene.Build));
        runtime.Scenes.Register(new SceneDefinition(SceneNames.Models, 4, ModelsScene.Build));
        Account.AccountClientPlacement.PlaceInEveryScene(runtime);
    }
}
