/*
 * Vec3 supplies the immutable vector arithmetic that the field and meshing code runs on, and
 * ToFloat is its way out to single precision. Frame builds on it to carry points between a parent
 * space and a local one, and to turn its axes into a quaternion. Its conversions rely on the
 * caller supplying unit, mutually perpendicular axes, since nothing here checks them.
 */
namespace Halvoren.ModelGen.Geometry;

/// <summary>Double-precision vector: the field maths runs in doubles so that meshing is stable; the export narrows to floats.</summary>
public readonly record struct Vec3(double X, double Y, double Z)
{
    public static readonly Vec3 Zero = new(0, 0, 0);
    public static readonly Vec3 UnitX = new(1, 0, 0);
    public static readonly Vec3 UnitY = new(0, 1, 0);

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vec3 operator -(Vec3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vec3 operator *(Vec3 a, double s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3 operator *(double s, Vec3 a) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3 operator /(Vec3 a, double s) => new(a.X / s, a.Y / s, a.Z / s);

    public double Length => Math.Sqrt(X * X + Y * Y + Z * Z);
    public double LengthSquared => X * X + Y * Y + Z * Z;

    /// <summary>
    /// A vector of practically zero length yields UnitY instead of NaN, so callers that must
    /// recognise a zero vector have to test its length first.
    /// </summary>
    public Vec3 Normalized()
    {
        var l = Length;
        return l > 1e-300 ? this / l : UnitY;
    }

    public static double Dot(Vec3 a, Vec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    public static Vec3 Cross(Vec3 a, Vec3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    /// <summary>
    /// t is not clamped, so values outside 0..1 extrapolate.
    /// </summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, double t) => a + (b - a) * t;

    public double this[int axis] => axis switch { 0 => X, 1 => Y, _ => Z };

    /// <summary>
    /// Returns a changed copy; an axis other than 0 or 1 sets Z, matching the indexer.
    /// </summary>
    public Vec3 With(int axis, double value) => axis switch
    {
        0 => this with { X = value },
        1 => this with { Y = value },
        _ => this with { Z = value },
    };

    /// <summary>
    /// Scales in double before narrowing, so rounding to float happens once.
    /// </summary>
    public System.Numerics.Vector3 ToFloat(double scale = 1) => new((float)(X * scale), (float)(Y * scale), (float)(Z * scale));
}

/// <summary>An orthonormal frame: columns are the local axes expressed in the parent space.</summary>
public readonly record struct Frame(Vec3 Origin, Vec3 AxisX, Vec3 AxisY, Vec3 AxisZ)
{
    /// <summary>
    /// Dot products undo ToParent only while the axes are orthonormal.
    /// </summary>
    public Vec3 ToLocal(Vec3 p)
    {
        var d = p - Origin;
        return new Vec3(Vec3.Dot(d, AxisX), Vec3.Dot(d, AxisY), Vec3.Dot(d, AxisZ));
    }

    public Vec3 ToParent(Vec3 local) => Origin + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>
    /// The axis may have any length. Turning UnitX by a quarter turn about +Z leaves only the cross
    /// term and gives UnitY.
    /// </summary>
    public static Vec3 Rotate(Vec3 v, Vec3 axis, double angle)
    {
        // Rodrigues' formula.
        var k = axis.Normalized();
        var c = Math.Cos(angle);
        var s = Math.Sin(angle);
        return v * c + Vec3.Cross(k, v) * s + k * (Vec3.Dot(k, v) * (1 - c));
    }

    /// <summary>
    /// Origin plays no part. The axes must be right-handed, because a quaternion cannot express a
    /// mirroring.
    /// </summary>
    public System.Numerics.Quaternion Rotation()
    {
        // Row-vector convention of System.Numerics: each row is the image of a unit axis.
        var m = new System.Numerics.Matrix4x4(
            (float)AxisX.X, (float)AxisX.Y, (float)AxisX.Z, 0,
            (float)AxisY.X, (float)AxisY.Y, (float)AxisY.Z, 0,
            (float)AxisZ.X, (float)AxisZ.Y, (float)AxisZ.Z, 0,
            0, 0, 0, 1);
        return System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.CreateFromRotationMatrix(m));
    }
}
