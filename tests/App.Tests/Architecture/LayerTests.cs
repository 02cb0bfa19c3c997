using Halvoren.App.Tests.Architecture.Fixture.Ui;

namespace Halvoren.App.Tests.Architecture;

public sealed class LayerTests
{
    /// <summary>
    /// The application's layers, lowest first: the shared interface pieces; the platform's
    /// interfaces and desktop services; the feature folders; the scenes that put the features
    /// together; the root, where a run is built. The engine and the other projects sit below all of them.
    /// </summary>
    private static readonly string[][] AppLayers =
    [
        ["Ui"],
        ["Platform"],
        ["Account", "Startup", "Screens", "Media", "Ar", "Models3D", "Behaviours", "Push", "Automation"],
        ["Scenes"],
        [""],
    ];

    [Fact]
    public void No_folder_of_the_application_imports_one_above_it_and_no_features_use_each_other_in_a_loop()
    {
        var faults = new LayerMap("Halvoren.App", AppLayers).Faults(typeof(AppHost).Assembly);
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Fact]
    public void An_import_back_up_a_loop_between_features_and_a_folder_without_layer_are_each_reported()
    {
        var faults = new LayerMap("Halvoren.App.Tests.Architecture.Fixture", AppLayers).Faults(typeof(FixturePalette).Assembly);

        Assert.Equal(
            [
                "Halvoren.App.Tests.Architecture.Fixture.Loose.FixtureLoose: the folder 'Loose' has no layer",
                "Halvoren.App.Tests.Architecture.Fixture.Ui.FixturePalette uses Halvoren.App.Tests.Architecture.Fixture.Scenes.FixtureScene: 'Ui' is below 'Scenes'",
                "the folders Account -> Screens -> Account use each other in a loop",
            ],
            faults);
    }
}
