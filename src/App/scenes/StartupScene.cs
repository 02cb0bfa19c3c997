using Halvoren.App.Startup;
using Halvoren.App.Ui.Artwork;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.UI;
using Halvoren.App.Ui;

namespace Halvoren.App.Scenes;

/// <summary>
/// Builds the start-up scene ("Inicio", build index 0): the loader with its picture and skin,
/// and the home gate that decides whether the start-up logo shows.
/// </summary>
public static class StartupScene
{
    public static void Build(Scene scene)
    {
        var canvas = UiBuilder.Canvas(scene, background: Palette.Surface);
        var wash = UiBuilder.Node(canvas, "Fondo");
        wash.AddComponent(new Image { Color = Palette.Surface, GradientTo = Palette.PrimaryLight, TakesPointer = false });
        HomeGateUi.Build(canvas, startupScene: true);

        scene.CreateObject("Notificaciones").AddComponent(new Push.Notificaciones());
        var loader = scene.CreateObject("Cargador");
        loader.AddComponent(new WhatToLoad
        {
            background = BrandPictures.Of(scene.Runtime).StartupPicture,
            mySkin = new GuiSkin { TextColor = Palette.Error, FontSize = 18, Weight = FontWeight.Bold },
        });
    }
}
