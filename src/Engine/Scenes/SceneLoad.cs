namespace Halvoren.Engine.Scenes;

/// <summary>
/// A background scene load. The new scene is built over the following frames; with activation
/// held its progress stops at 0.9 and it is not done until activation is allowed and the swap
/// has happened at a frame boundary.
/// </summary>
public sealed class SceneLoad
{
    internal SceneLoad(SceneDefinition definition) => Definition = definition;

    public SceneDefinition Definition { get; }

    public string SceneName => Definition.Name;

    /// <summary>0 to 1; 0.9 once built while activation is held; 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    internal Scene? Built { get; set; }
}
