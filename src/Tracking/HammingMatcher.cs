using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>
/// Exhaustive nearest-neighbour search of 32-byte binary descriptors by Hamming distance, the
/// three nearest trained descriptors of each query. The same answer as OpenCV's brute-force
/// matcher (ties aside), computed with one population count per 64 bits on descriptors held as
/// rows of four 64-bit words: on the trained sets of the cards that is several times faster than
/// the general matcher, whose per-call and per-distance overhead is most of a detection's time.
/// Not thread-safe: the query buffer is reused between calls.
/// </summary>
internal sealed class HammingMatcher
{
    public const int Neighbours = 3;
    private const int Words = 4;

    private readonly ulong[] _trained;
    private byte[] _query = [];

    public HammingMatcher(ReadOnlySpan<byte> descriptors)
    {
        if (descriptors.Length % (Words * 8) != 0) throw new ArgumentException("Descriptors must be whole 32-byte rows.", nameof(descriptors));
        _trained = MemoryMarshal.Cast<byte, ulong>(descriptors).ToArray();
    }

    public int Count => _trained.Length / Words;

    /// <summary>
    /// For each row of <paramref name="query"/> (CV_8UC1, 32 columns), the indices and distances of
    /// its nearest trained rows, nearest first, <see cref="Neighbours"/> a row (index -1 when the
    /// trained set is smaller). The arrays are resized to fit and reused.
    /// </summary>
    public void Match(Mat query, ref int[] indices, ref int[] distances)
    {
        if (query.Empty()) return;
        if (query.Cols != Words * 8 || query.Type() != MatType.CV_8UC1) throw new ArgumentException("Query descriptors must be 32-byte rows.", nameof(query));
        var rows = query.Rows;
        var bytes = rows * Words * 8;
        if (_query.Length < bytes) _query = new byte[bytes];
        if (query.IsContinuous()) Marshal.Copy(query.Data, _query, 0, bytes);
        else
            for (var r = 0; r < rows; r++) Marshal.Copy(query.Ptr(r), _query, r * Words * 8, Words * 8);
        if (indices.Length < rows * Neighbours) indices = new int[rows * Neighbours];
        if (distances.Length < rows * Neighbours) distances = new int[rows * Neighbours];
        var q = MemoryMarshal.Cast<byte, ulong>(_query.AsSpan(0, bytes));
        ref var t = ref MemoryMarshal.GetArrayDataReference(_trained);
        var count = Count;
        for (var r = 0; r < rows; r++)
        {
            var q0 = q[r * Words];
            var q1 = q[r * Words + 1];
            var q2 = q[r * Words + 2];
            var q3 = q[r * Words + 3];
            int d0 = int.MaxValue, d1 = int.MaxValue, d2 = int.MaxValue;
            int i0 = -1, i1 = -1, i2 = -1;
            for (var j = 0; j < count; j++)
            {
                ref var row = ref Unsafe.Add(ref t, j * Words);
                var d = BitOperations.PopCount(q0 ^ row) + BitOperations.PopCount(q1 ^ Unsafe.Add(ref row, 1)) +
                        BitOperations.PopCount(q2 ^ Unsafe.Add(ref row, 2)) + BitOperations.PopCount(q3 ^ Unsafe.Add(ref row, 3));
                if (d >= d2) continue;
                if (d < d1)
                {
                    d2 = d1; i2 = i1;
                    if (d < d0) { d1 = d0; i1 = i0; d0 = d; i0 = j; }
                    else { d1 = d; i1 = j; }
                }
                else { d2 = d; i2 = j; }
            }
            var o = r * Neighbours;
            (indices[o], indices[o + 1], indices[o + 2]) = (i0, i1, i2);
            (distances[o], distances[o + 1], distances[o + 2]) = (d0, d1, d2);
        }
    }
}
