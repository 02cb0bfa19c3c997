// Folders laid out like the application's, each with one deliberate fault the layer check must
// find. Only the layer tests read these types.
#pragma warning disable CA1822

namespace Halvoren.App.Tests.Architecture.Fixture.Scenes
{
    public static class FixtureScene
    {
        public static float Width() => 1080;

        // A scene may use everything below it.
        public static Ui.FixturePalette Palette() => new();
    }
}

namespace Halvoren.App.Tests.Architecture.Fixture.Ui
{
    public sealed class FixturePalette
    {
        // The fault: the shared interface pieces reach up into a scene.
        public float Margin() => Scenes.FixtureScene.Width() / 20;
    }
}

namespace Halvoren.App.Tests.Architecture.Fixture.Screens
{
    public sealed class FixturePanel
    {
        public Account.FixtureClient Client { get; } = new();

        // Below: fine.
        public float Margin() => new Ui.FixturePalette().Margin();
    }
}

namespace Halvoren.App.Tests.Architecture.Fixture.Account
{
    public sealed class FixtureClient
    {
        // The fault: the client builds the panel that holds it, a loop between two features.
        public object Open() => new Screens.FixturePanel();
    }
}

namespace Halvoren.App.Tests.Architecture.Fixture.Loose
{
    public sealed class FixtureLoose;
}
