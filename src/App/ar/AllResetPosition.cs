using System.Numerics;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Ar;

/// <summary>
/// On the close button: records the models' local positions and scales on its first frame and
/// puts them back (with no rotation) on request, undoing pinches and drags.
/// </summary>
public sealed class AllResetPosition : Component
{
    public List<Transform> ResetModels = [];
    public List<Vector3> posicionInicial = [];
    public List<Vector3> escalaInicial = [];

    protected override void OnFirstFrame()
    {
        posicionInicial = new List<Vector3>(ResetModels.Count);
        escalaInicial = new List<Vector3>(ResetModels.Count);
        foreach (var m in ResetModels)
        {
            posicionInicial.Add(m.LocalPosition);
            escalaInicial.Add(m.LocalScale);
        }
    }

    /// <summary>Restores every recorded model; before the record is taken there is nothing to restore.</summary>
    public void ResetPosition()
    {
        var n = Math.Min(ResetModels.Count, Math.Min(posicionInicial.Count, escalaInicial.Count));
        for (var i = 0; i < n; i++)
        {
            var m = ResetModels[i];
            m.LocalPosition = posicionInicial[i];
            m.LocalScale = escalaInicial[i];
            m.LocalRotation = Quaternion.Identity;
        }
    }
}
