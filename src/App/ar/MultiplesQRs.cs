using Halvoren.Engine.Objects;

namespace Halvoren.App.Ar;

/// <summary>
/// Remembers which printed target was found last (the focused one) and raises a change flag when
/// a different target takes the focus, so the left-over content of the old one can be closed.
/// </summary>
public sealed class MultiplesQRs : Component
{
    public bool bHuboCambio;
    public int marcadorEnfocado = -1;
    public bool bSeEnfocoPorPrimeraVez;

    /// <summary>A target was found: the first one focuses quietly, another number raises the flag, the same one clears it.</summary>
    public void comparaMarcadores(int newID)
    {
        if (!bSeEnfocoPorPrimeraVez)
        {
            bHuboCambio = false;
            marcadorEnfocado = newID;
            bSeEnfocoPorPrimeraVez = true;
        }
        else if (newID == marcadorEnfocado)
        {
            bHuboCambio = false;
        }
        else
        {
            marcadorEnfocado = newID;
            bHuboCambio = true;
        }
    }

    public bool GetBHuboCambio() => bHuboCambio;

    /// <summary>Marks the change as handled.</summary>
    public void SetBHuboCambio() => bHuboCambio = false;
}
