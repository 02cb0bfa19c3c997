using Halvoren.Engine.Objects;

namespace Halvoren.App.Ar;

/// <summary>Marks an object of the viewer scene; it has no fields and does nothing.</summary>
public sealed class FocusMode : Component
{
}
