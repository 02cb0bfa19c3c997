using System.Globalization;

namespace Halvoren.App.Models3D;

/// <summary>The tooth numbering systems a dentist may read the labels in.</summary>
public enum NumberingSystem
{
    /// <summary>Two digits: quadrant (1 upper right, 2 upper left, 3 lower left, 4 lower right) and position from the midline.</summary>
    Fdi = 0,
    /// <summary>1 to 32, from the upper right third molar round the upper arch, then back along the lower one.</summary>
    Universal = 1,
    /// <summary>Position 1 to 8 from the midline within a quadrant named by the grid bracket.</summary>
    Palmer = 2,
}

/// <summary>A quadrant of the permanent dentition, as Palmer's grid names it (the patient's sides).</summary>
public enum Quadrant
{
    SuperiorDerecho = 1,
    SuperiorIzquierdo = 2,
    InferiorIzquierdo = 3,
    InferiorDerecho = 4,
}

/// <summary>Conversions between FDI, Universal and Palmer numbers of the 32 permanent teeth, and their label text.</summary>
public static class ToothNumbering
{
    public static bool IsPermanentFdi(int fdi) => fdi / 10 is >= 1 and <= 4 && fdi % 10 is >= 1 and <= 8;

    private static void Check(int fdi)
    {
        if (!IsPermanentFdi(fdi)) throw new ArgumentOutOfRangeException(nameof(fdi), fdi, "Not the FDI number of a permanent tooth (11-18, 21-28, 31-38, 41-48).");
    }

    public static int ToUniversal(int fdi)
    {
        Check(fdi);
        var p = fdi % 10;
        return (fdi / 10) switch
        {
            1 => 9 - p,
            2 => 8 + p,
            3 => 25 - p,
            _ => 24 + p,
        };
    }

    public static int FromUniversal(int universal)
    {
        if (universal is < 1 or > 32) throw new ArgumentOutOfRangeException(nameof(universal), universal, "Universal numbers of permanent teeth run from 1 to 32.");
        return universal switch
        {
            <= 8 => 10 + (9 - universal),
            <= 16 => 20 + (universal - 8),
            <= 24 => 30 + (25 - universal),
            _ => 40 + (universal - 24),
        };
    }

    public static (Quadrant Quadrant, int Position) ToPalmer(int fdi)
    {
        Check(fdi);
        return ((Quadrant)(fdi / 10), fdi % 10);
    }

    public static int FromPalmer(Quadrant quadrant, int position)
    {
        if (position is < 1 or > 8 || !Enum.IsDefined(quadrant)) throw new ArgumentOutOfRangeException(nameof(position), position, "Palmer positions run from 1 to 8 in one of four quadrants.");
        return (int)quadrant * 10 + position;
    }

    private static string QuadrantName(Quadrant q) => q switch
    {
        Quadrant.SuperiorDerecho => "superior derecho",
        Quadrant.SuperiorIzquierdo => "superior izquierdo",
        Quadrant.InferiorIzquierdo => "inferior izquierdo",
        _ => "inferior derecho",
    };

    public static string Name(NumberingSystem system) => system switch
    {
        NumberingSystem.Universal => "Universal",
        NumberingSystem.Palmer => "Palmer",
        _ => "FDI",
    };

    /// <summary>The number line of a tooth's label, e.g. "Diente 46 (FDI)", "Diente 30 (Universal)", "Diente 6, cuadrante inferior derecho (Palmer)".</summary>
    public static string Label(int fdi, NumberingSystem system)
    {
        switch (system)
        {
            case NumberingSystem.Universal:
                return "Diente " + ToUniversal(fdi).ToString(CultureInfo.InvariantCulture) + " (Universal)";
            case NumberingSystem.Palmer:
                var (q, p) = ToPalmer(fdi);
                return "Diente " + p.ToString(CultureInfo.InvariantCulture) + ", cuadrante " + QuadrantName(q) + " (Palmer)";
            default:
                Check(fdi);
                return "Diente " + fdi.ToString(CultureInfo.InvariantCulture) + " (FDI)";
        }
    }
}
