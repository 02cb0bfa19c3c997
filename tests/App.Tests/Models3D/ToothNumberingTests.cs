/*
 * Checks ToothNumbering against a hand-written chart that pairs FDI with Universal numbers. Chart
 * derives the Palmer quadrant and position from the FDI digits, and the theory converts each row
 * in both directions. A separate test covers the Spanish labels and the numbers that must be
 * refused.
 */
using Halvoren.App.Models3D;

namespace Halvoren.App.Tests.Models3D;

public sealed class ToothNumberingTests
{
    /// <summary>The 32 permanent teeth as dental charts list them: FDI, Universal, Palmer quadrant and position.</summary>
    public static TheoryData<int, int, Quadrant, int> Chart()
    {
        var data = new TheoryData<int, int, Quadrant, int>();
        (int Fdi, int Universal)[] rows =
        [
            (18, 1), (17, 2), (16, 3), (15, 4), (14, 5), (13, 6), (12, 7), (11, 8),
            (21, 9), (22, 10), (23, 11), (24, 12), (25, 13), (26, 14), (27, 15), (28, 16),
            (38, 17), (37, 18), (36, 19), (35, 20), (34, 21), (33, 22), (32, 23), (31, 24),
            (41, 25), (42, 26), (43, 27), (44, 28), (45, 29), (46, 30), (47, 31), (48, 32),
        ];
        // Indexed by the FDI tens digit minus one, so the order must stay that of FDI quadrants 1
        // to 4.
        Quadrant[] quadrants = [Quadrant.SuperiorDerecho, Quadrant.SuperiorIzquierdo, Quadrant.InferiorIzquierdo, Quadrant.InferiorDerecho];
        // FDI 46 gives index 46 / 10 - 1 = 3, InferiorDerecho, and position 46 % 10 = 6.
        foreach (var (fdi, universal) in rows) data.Add(fdi, universal, quadrants[fdi / 10 - 1], fdi % 10);
        return data;
    }

    [Theory]
    [MemberData(nameof(Chart))]
    public void Every_permanent_tooth_converts_between_FDI_Universal_and_Palmer_both_ways(int fdi, int universal, Quadrant quadrant, int position)
    {
        Assert.Equal(universal, ToothNumbering.ToUniversal(fdi));
        Assert.Equal(fdi, ToothNumbering.FromUniversal(universal));
        Assert.Equal((quadrant, position), ToothNumbering.ToPalmer(fdi));
        Assert.Equal(fdi, ToothNumbering.FromPalmer(quadrant, position));
    }

    [Fact]
    public void Labels_name_the_system_and_numbers_outside_the_permanent_dentition_are_refused()
    {
        Assert.Equal("Diente 46 (FDI)", ToothNumbering.Label(46, NumberingSystem.Fdi));
        Assert.Equal("Diente 30 (Universal)", ToothNumbering.Label(46, NumberingSystem.Universal));
        Assert.Equal("Diente 6, cuadrante inferior derecho (Palmer)", ToothNumbering.Label(46, NumberingSystem.Palmer));
        // These miss in different ways: 0 and 10 have position zero, 19 and 49 have position nine,
        // and 51 and 55 have a tens digit beyond the four quadrants.
        foreach (var bad in new[] { 0, 10, 19, 51, 55, 49 }) Assert.Throws<ArgumentOutOfRangeException>(() => ToothNumbering.ToUniversal(bad));
        // One past the last Universal number, 32; the next check likewise goes one past Palmer
        // position 8.
        Assert.Throws<ArgumentOutOfRangeException>(() => ToothNumbering.FromUniversal(33));
        Assert.Throws<ArgumentOutOfRangeException>(() => ToothNumbering.FromPalmer(Quadrant.InferiorDerecho, 9));
    }
}
