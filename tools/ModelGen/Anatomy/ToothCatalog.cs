/*
 * Builds the shape data for one tooth from fixed tables, in millimetres. Get chooses the jaw, and
 * Upper or Lower then chooses the entry by position, counted from the midline: incisors at 1 and
 * 2, the canine at 3 and posterior teeth from 4 on. Each call creates a new ToothShape and no
 * state is kept. Front teeth are given by their measurements and one root, while posterior teeth
 * add cusps and grooves. Roots run towards negative y in both jaws, so turning a tooth the right
 * way up is left to the frame that PlacedTooth holds.
 */
using Halvoren.ModelGen.Geometry;

namespace Halvoren.ModelGen.Anatomy;

/// <summary>
/// Mean adult tooth dimensions (millimetres, after common dental-anatomy tables) turned into tooth shapes.
/// Only one side is described; the other side is the mirror image.
/// </summary>
public static class ToothCatalog
{
    /// <summary>
    /// The position is the second digit of the two-digit FDI number and the quadrant decides the
    /// jaw: teeth 16 and 26 both come from Get(true, 6), and 36 and 46 from Get(false, 6). The side
    /// is not an argument because PlacedTooth mirrors a shape by negating x. Callers should pass 1
    /// to 8. The range is not checked, and the last arm of each table takes every value other than
    /// 1 to 7 and returns the entry whose Position is 8. Two calls with the same arguments return
    /// separate objects.
    /// </summary>
    public static ToothShape Get(bool upper, int position) => upper ? Upper(position) : Lower(position);

    /// <summary>
    /// Describes a one-rooted tooth as a root centred on the tooth's axis. The length is passed as
    /// a positive number and negated here. The root starts at y = 0.8 rather than 0, so it reaches
    /// past the zero level instead of just touching it: Single(13, 3.3, 3.0) runs from 0.8 down to
    /// -13, a span of 13.8. The two half-widths are about half of the entry's MdCervical and
    /// BlCervical, here 6.6 / 2 and 6.0 / 2, so change them together. The length likewise repeats
    /// the entry's RootLength. The callers in both tables leave curve at 0.5.
    /// </summary>
    private static RootDef Single(double length, double halfMd, double halfBl, double curve = 0.5) =>
        new(new Vec3(0, 0.8, 0), new Vec3(0, -length, 0), halfMd, halfBl, curve);

    /// <summary>
    /// In entries with several roots, the first is a short central trunk with curve 0, and the
    /// branches start at y = 0 inside its height, so they join it and separate only lower down. At
    /// position 6 the trunk ends at -4.5 while the branches reach -12.5, -12 and -13. RootLength
    /// equals the deepest of these, 13, and should follow if a branch is changed. The third branch
    /// there moves from z = -2.3 to -5.0, away from the other two, which lean towards positive z.
    /// Torque is positive for positions 1 to 3 and negative from 4 on.
    /// </summary>
    private static ToothShape Upper(int position) => position switch
    {
        1 => new ToothShape
        {
            Position = 1, Upper = true, Kind = ToothKind.Incisor, CrownHeight = 10.5, RootLength = 13,
            MdMax = 8.5, BlMax = 7.0, MdCervical = 6.6, BlCervical = 6.0, Exponent = 2.4, CejRise = 3.0,
            Roots = [Single(13, 3.3, 3.0)], Torque = 17, Tip = 3,
        },
        2 => new ToothShape
        {
            Position = 2, Upper = true, Kind = ToothKind.Incisor, CrownHeight = 9.0, RootLength = 13,
            MdMax = 6.5, BlMax = 6.0, MdCervical = 5.0, BlCervical = 5.2, Exponent = 2.3, CejRise = 2.5,
            Roots = [Single(13, 2.5, 2.7)], Torque = 12, Tip = 8,
        },
        3 => new ToothShape
        {
            Position = 3, Upper = true, Kind = ToothKind.Canine, CrownHeight = 10.0, RootLength = 17,
            MdMax = 7.5, BlMax = 8.0, MdCervical = 5.6, BlCervical = 7.0, Exponent = 2.1, CejRise = 2.0,
            Roots = [Single(17, 2.8, 3.6)], Torque = 6, Tip = 9,
        },
        4 => new ToothShape
        {
            Position = 4, Upper = true, Kind = ToothKind.Posterior, CrownHeight = 8.5, RootLength = 14,
            MdMax = 7.0, BlMax = 9.0, MdCervical = 5.0, BlCervical = 8.0, Exponent = 2.2, CejRise = 1.0,
            Cusps = [new(0.2, 2.3, 2.2, 2.0), new(0.3, -2.1, 1.7, 1.8)],
            Grooves = [new(-2.6, 0.1, 2.6, 0.1, 0.7, 0.45)],
            Roots =
            [
                new(new Vec3(0, 0.8, 0), new Vec3(0, -6, 0), 2.5, 3.9, 0),
                new(new Vec3(0, 0, 1.9), new Vec3(0.1, -14, 2.6), 1.9, 1.7),
                new(new Vec3(0, 0, -1.9), new Vec3(0.1, -13.5, -2.7), 1.9, 1.7),
            ],
            Torque = -4, Tip = 2,
        },
        5 => new ToothShape
        {
            Position = 5, Upper = true, Kind = ToothKind.Posterior, CrownHeight = 8.0, RootLength = 14,
            MdMax = 6.5, BlMax = 9.0, MdCervical = 4.8, BlCervical = 8.0, Exponent = 2.2, CejRise = 0.9,
            Cusps = [new(0, 2.3, 1.8, 1.9), new(0, -2.2, 1.7, 1.9)],
            Grooves = [new(-2.2, 0.1, 2.2, 0.1, 0.6, 0.45)],
            Roots = [Single(14, 2.4, 3.9)], Torque = -4, Tip = 2,
        },
        6 => new ToothShape
        {
            Position = 6, Upper = true, Kind = ToothKind.Posterior, CrownHeight = 7.5, RootLength = 13,
            MdMax = 10.0, BlMax = 11.0, MdCervical = 8.0, BlCervical = 10.0, Exponent = 2.6, CejRise = 0.7,
            Cusps = [new(2.3, 2.7, 2.0, 2.0), new(-2.5, 2.8, 1.8, 1.9), new(2.0, -2.5, 2.2, 2.3), new(-2.9, -2.8, 1.3, 1.6)],
            Grooves =
            [
                new(2.8, 0.0, -0.8, 0.4, 0.7, 0.4), new(-0.2, 0.3, -0.1, 5.0, 0.6, 0.35),
                new(-1.2, -0.6, -1.6, -5.0, 0.6, 0.35),
            ],
            Roots =
            [
                new(new Vec3(0, 0.8, 0), new Vec3(0, -4.5, 0), 4.0, 5.0, 0),
                new(new Vec3(2.0, 0, 2.2), new Vec3(2.6, -12.5, 3.6), 1.7, 2.4),
                new(new Vec3(-2.2, 0, 2.2), new Vec3(-2.9, -12, 3.3), 1.5, 1.9),
                new(new Vec3(0, 0, -2.3), new Vec3(0.2, -13, -5.0), 2.3, 2.1, 0.2),
            ],
            Torque = -3, Tip = 5,
        },
        7 => new ToothShape
        {
            Position = 7, Upper = true, Kind = ToothKind.Posterior, CrownHeight = 7.0, RootLength = 12,
            MdMax = 9.0, BlMax = 11.0, MdCervical = 7.0, BlCervical = 10.0, Exponent = 2.6, CejRise = 0.6,
            Cusps = [new(2.2, 2.6, 1.9, 1.9), new(-2.2, 2.7, 1.6, 1.8), new(1.8, -2.6, 2.0, 2.2), new(-2.5, -2.7, 1.0, 1.4)],
            Grooves = [new(2.5, 0.0, -0.8, 0.4, 0.7, 0.4), new(-0.1, 0.3, 0.0, 5.0, 0.6, 0.35)],
            Roots =
            [
                new(new Vec3(0, 0.8, 0), new Vec3(0, -4.5, 0), 3.5, 5.0, 0),
                new(new Vec3(1.8, 0, 2.0), new Vec3(2.1, -11.5, 3.0), 1.6, 2.2),
                new(new Vec3(-1.9, 0, 2.0), new Vec3(-2.3, -11, 2.8), 1.4, 1.8),
                new(new Vec3(0, 0, -2.2), new Vec3(0.1, -12, -4.0), 2.2, 2.0, 0.2),
            ],
            Torque = -3, Tip = 5,
        },
        _ => new ToothShape
        {
            Position = 8, Upper = true, Kind = ToothKind.Posterior, CrownHeight = 6.5, RootLength = 10,
            MdMax = 8.5, BlMax = 10.0, MdCervical = 6.5, BlCervical = 9.0, Exponent = 2.4, CejRise = 0.5,
            Cusps = [new(1.8, 2.4, 1.6, 2.0), new(-2.0, 2.4, 1.2, 1.8), new(1.2, -2.4, 1.6, 2.3)],
            Grooves = [new(2.2, 0.0, -1.5, 0.2, 0.6, 0.45)],
            Roots =
            [
                new(new Vec3(0, 0.8, 0), new Vec3(0, -5, 0), 3.2, 4.4, 0),
                new(new Vec3(0.8, 0, 1.4), new Vec3(0.2, -10, 1.6), 2.0, 2.2),
                new(new Vec3(-0.8, 0, -1.0), new Vec3(-1.2, -9.5, -1.6), 2.0, 2.2),
            ],
            Torque = -3, Tip = 6,
        },
    };

    /// <summary>
    /// Position and Upper are written by hand in each entry and must agree with the arm and the
    /// table they stand in. Molars here have a trunk and two branches, set apart along x and much
    /// wider in z than in x, such as 2.0 by 4.0 half-widths at position 6. Their tips draw closer
    /// towards the back: 2.5 + 3.3 = 5.8 apart at position 6, 4.4 at 7 and 2.4 at 8. Position 1 is
    /// narrower than 2, 5.0 against 5.5, the reverse of the upper jaw. Torque falls steadily from
    /// 20 to -12.
    /// </summary>
    private static ToothShape Lower(int position) => position switch
    {
        1 => new ToothShape
        {
            Position = 1, Upper = false, Kind = ToothKind.Incisor, CrownHeight = 9.0, RootLength = 12.5,
            MdMax = 5.0, BlMax = 6.0, MdCervical = 3.6, BlCervical = 5.4, Exponent = 2.2, CejRise = 2.8,
            Roots = [Single(12.5, 1.8, 2.8)], Torque = 20, Tip = 2,
        },
        2 => new ToothShape
        {
            Position = 2, Upper = false, Kind = ToothKind.Incisor, CrownHeight = 9.5, RootLength = 14,
            MdMax = 5.5, BlMax = 6.5, MdCervical = 4.0, BlCervical = 5.8, Exponent = 2.2, CejRise = 2.8,
            Roots = [Single(14, 1.9, 3.0)], Torque = 18, Tip = 2,
        },
        3 => new ToothShape
        {
            Position = 3, Upper = false, Kind = ToothKind.Canine, CrownHeight = 11.0, RootLength = 16,
            MdMax = 7.0, BlMax = 7.5, MdCervical = 5.4, BlCervical = 7.0, Exponent = 2.1, CejRise = 1.8,
            Roots = [Single(16, 2.6, 3.6)], Torque = 8, Tip = 5,
        },
        4 => new ToothShape
        {
            Position = 4, Upper = false, Kind = ToothKind.Posterior, CrownHeight = 8.5, RootLength = 14,
            MdMax = 7.0, BlMax = 7.5, MdCervical = 5.0, BlCervical = 6.6, Exponent = 2.1, CejRise = 0.9,
            Cusps = [new(0.2, 1.3, 2.6, 2.0), new(0.3, -2.2, 1.0, 1.3)],
            Grooves = [new(-2.2, -0.8, 2.2, -0.8, 0.5, 0.4)],
            Roots = [Single(14, 2.4, 3.4)], Torque = 0, Tip = 2,
        },
        5 => new ToothShape
        {
            Position = 5, Upper = false, Kind = ToothKind.Posterior, CrownHeight = 8.0, RootLength = 14.5,
            MdMax = 7.0, BlMax = 8.0, MdCervical = 5.0, BlCervical = 7.0, Exponent = 2.2, CejRise = 0.9,
            Cusps = [new(0, 1.8, 2.0, 1.9), new(1.4, -2.0, 1.4, 1.4), new(-1.5, -2.0, 1.2, 1.3)],
            Grooves = [new(-2.2, 0.0, 2.2, 0.0, 0.6, 0.4), new(0.0, 0.0, -0.1, -3.5, 0.5, 0.35)],
            Roots = [Single(14.5, 2.5, 3.6)], Torque = -2, Tip = 2,
        },
        6 => new ToothShape
        {
            Position = 6, Upper = false, Kind = ToothKind.Posterior, CrownHeight = 7.5, RootLength = 14,
            MdMax = 11.0, BlMax = 10.5, MdCervical = 9.0, BlCervical = 9.0, Exponent = 2.7, CejRise = 0.7,
            Cusps =
            [
                new(3.3, 2.4, 1.8, 1.9), new(-0.3, 2.7, 1.7, 1.8), new(-3.8, 1.6, 1.3, 1.5),
                new(3.0, -2.4, 2.1, 2.0), new(-1.9, -2.5, 1.9, 1.9),
            ],
            Grooves =
            [
                new(4.0, 0.0, -4.2, 0.1, 0.75, 0.4), new(1.5, 0.1, 1.6, 5.0, 0.6, 0.35),
                new(-2.2, 0.2, -2.9, 5.0, 0.5, 0.35), new(0.5, -0.1, 0.5, -5.0, 0.6, 0.35),
            ],
            Roots =
            [
                new(new Vec3(0, 0.8, 0), new Vec3(0, -3.8, 0), 4.4, 4.4, 0),
                new(new Vec3(2.6, 0, 0), new Vec3(2.5, -14, -0.3), 2.0, 4.0, 1.2),
                new(new Vec3(-2.6, 0, 0), new Vec3(-3.3, -13, -0.3), 1.9, 3.8, 0.8),
            ],
            Torque = -8, Tip = 2,
        },
        7 => new ToothShape
        {
            Position = 7, Upper = false, Kind = ToothKind.Posterior, CrownHeight = 7.0, RootLength = 13,
            MdMax = 10.5, BlMax = 10.0, MdCervical = 8.0, BlCervical = 9.0, Exponent = 2.7, CejRise = 0.6,
            Cusps = [new(2.6, 2.4, 1.8, 2.0), new(-2.6, 2.4, 1.6, 2.0), new(2.6, -2.4, 2.0, 2.0), new(-2.6, -2.4, 1.8, 2.0)],
            Grooves = [new(3.8, 0.0, -3.8, 0.0, 0.7, 0.4), new(0.0, -4.8, 0.0, 4.8, 0.6, 0.35)],
            Roots =
            [
                new(new Vec3(0, 0.8, 0), new Vec3(0, -3.8, 0), 4.0, 4.4, 0),
                new(new Vec3(2.2, 0, 0), new Vec3(1.8, -13, -0.2), 1.6, 3.8, 1.2),
                new(new Vec3(-2.2, 0, 0), new Vec3(-2.6, -12, -0.2), 1.5, 3.6, 0.8),
            ],
            Torque = -10, Tip = 2,
        },
        _ => new ToothShape
        {
            Position = 8, Upper = false, Kind = ToothKind.Posterior, CrownHeight = 7.0, RootLength = 11,
            MdMax = 10.0, BlMax = 9.5, MdCervical = 7.5, BlCervical = 9.0, Exponent = 2.6, CejRise = 0.5,
            Cusps = [new(2.4, 2.3, 1.6, 2.0), new(-2.4, 2.3, 1.3, 2.0), new(2.4, -2.3, 1.7, 2.0), new(-2.2, -2.2, 1.4, 2.0)],
            Grooves = [new(3.5, 0.0, -3.5, 0.0, 0.6, 0.45), new(0.0, -4.5, 0.0, 4.5, 0.5, 0.4)],
            Roots =
            [
                new(new Vec3(0, 0.8, 0), new Vec3(0, -4.5, 0), 3.7, 4.3, 0),
                new(new Vec3(1.6, 0, 0), new Vec3(0.6, -11, -0.2), 1.7, 3.6, 1.0),
                new(new Vec3(-1.6, 0, 0), new Vec3(-1.8, -10.5, -0.2), 1.6, 3.4, 0.8),
            ],
            Torque = -12, Tip = 4,
        },
    };
}
