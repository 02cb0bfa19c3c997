namespace Halvoren.App.Ui;

/// <summary>The application's scenes and their build indices.</summary>
public static class SceneNames
{
    public const string Startup = "Inicio";
    public const string Login = "Login";
    public const string MainMenu = "MenuPrincipal";
    public const string AR = "AR_Scene";
    public const string Models = "Modelos3D";

    /// <summary>Every scene a run can be started in.</summary>
    public static readonly IReadOnlyList<string> Openable = [Startup, Login, MainMenu, AR, Models];
}
