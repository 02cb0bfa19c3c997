using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering3D;

namespace Halvoren.App.Behaviours.Materials;

/// <summary>
/// A material list must reach as far as its list of parts, but an empty entry is a choice of the
/// scene like an empty <c>matFinal</c>: the part is drawn with the default material and the pass
/// goes on to the next part.
/// </summary>
internal static class MaterialLists
{
    public static Material? MaterialAt(this Component owner, List<Material?> list, int index, string field) =>
        index < list.Count
            ? list[index]
            : throw new InvalidOperationException(FormattableString.Invariant($"{owner.GetType().Name} on '{owner.Object.Name}': {field} has no entry {index}."));
}
