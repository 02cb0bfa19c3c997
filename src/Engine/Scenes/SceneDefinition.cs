namespace Halvoren.Engine.Scenes;

/// <summary>A scene the application can load: its name, build index and the code that fills it.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build);
