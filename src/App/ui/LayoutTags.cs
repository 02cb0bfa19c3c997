using Halvoren.Engine.Objects;

namespace Halvoren.App.Ui;

/// <summary>Markers the layout checks read from <see cref="SceneObject.Tag"/>.</summary>
public static class LayoutTags
{
    /// <summary>An object meant to lie over its siblings (an overlay, a backdrop, a floating hint).</summary>
    public const string Layer = "Capa";
}
