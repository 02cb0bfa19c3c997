/*
 * Builds interface objects by attaching engine components to scene objects. Canvas creates a root
 * in the scene; Panel, Text, Button and Field go through Node, which adds a child with its RectBox
 * and runs the placement callback before any visual component is attached. Node and Panel return
 * the object so children can be hung on it, while Text, Button and Field return the component the
 * caller goes on to wire. Nothing is stored between calls.
 */
using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.UI;

namespace Halvoren.App.Scenes;

/// <summary>Short ways to build the interface objects of a scene.</summary>
public static class UiBuilder
{
    /// <summary>A canvas covering the window, with a box stretched over it.</summary>
    public static SceneObject Canvas(Scene scene, string name = "Canvas", int sortOrder = 0, Color? background = null)
    {
        var o = scene.CreateObject(name);
        o.AddComponent(new RectBox());
        o.AddComponent(new Canvas { SortOrder = sortOrder, Background = background ?? Color.Transparent });
        return o;
    }

    /// <summary>A child object with a box (stretched over the parent unless placed otherwise).</summary>
    public static SceneObject Node(SceneObject parent, string name, Action<RectBox>? place = null)
    {
        var o = parent.AddChild(name);
        var box = o.AddComponent(new RectBox());
        // The callback gets a box that is already attached; with null the box keeps its initial
        // placement.
        place?.Invoke(box);
        return o;
    }

    public static SceneObject Panel(SceneObject parent, string name, Color color, float radius = 0, Action<RectBox>? place = null)
    {
        var o = Node(parent, name, place);
        o.AddComponent(new Image { Color = color, CornerRadius = radius });
        return o;
    }

    /// <summary>
    /// The colour is nullable because Palette.Text is not a compile-time constant and cannot be a
    /// default argument; null selects it in the body.
    /// </summary>
    public static Label Text(SceneObject parent, string name, string text, float size = Palette.Body, Color? color = null,
        TextAlign align = TextAlign.Left, FontWeight weight = FontWeight.Regular, Action<RectBox>? place = null)
    {
        var o = Node(parent, name, place);
        return o.AddComponent(new Label { Text = text, FontSize = size, Color = color ?? Palette.Text, Align = align, Weight = weight });
    }

    /// <summary>A filled, rounded button with a centred caption.</summary>
    public static Button Button(SceneObject parent, string name, string caption, Action<RectBox>? place = null,
        Color? fill = null, Color? textColor = null, float radius = Palette.Radius)
    {
        var o = Node(parent, name, place);
        var image = o.AddComponent(new Image { Color = fill ?? Palette.Primary, CornerRadius = radius });
        var label = Text(o, "Text", caption, Palette.Body, textColor ?? Color.White, TextAlign.Center, FontWeight.Bold);
        label.Wrap = false;
        // Reads the colour back from the image, so a custom fill and the default both become the
        // button's normal colour.
        return o.AddComponent(new Button { TargetImage = image, NormalColor = image.Color, Caption = label });
    }

    public static InputField Field(SceneObject parent, string name, string placeholder, ContentType type = ContentType.Standard, Action<RectBox>? place = null)
    {
        var o = Node(parent, name, place);
        return o.AddComponent(new InputField { Placeholder = placeholder, ContentType = type });
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
