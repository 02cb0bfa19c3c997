/*
 * Compares HammingMatcher with OpenCV's brute-force matcher on the same seeded random 32-byte
 * descriptors. The brute-force result is the reference: each query's distances must agree with it
 * rank by rank. The indices are checked by recomputing the distance of the row they name.
 */
using OpenCvSharp;

namespace Halvoren.Tracking.Tests;

public sealed class HammingMatcherTests
{
    /// <summary>Random descriptors, with some queries a few bits from a trained row as real matches are.</summary>
    private static (byte[] Trained, Mat Query) Descriptors(int trained, int queries, int seed)
    {
        // Equal seeds give equal bytes, so a failing case can be repeated.
        var rng = new Random(seed);
        var t = new byte[trained * 32];
        rng.NextBytes(t);
        var q = new byte[queries * 32];
        rng.NextBytes(q);
        for (var i = 0; i < queries; i += 2)
        {
            Array.Copy(t, rng.Next(trained) * 32, q, i * 32, 32);
            // The bound is drawn anew on each pass, so the loop usually ends after a few flips and
            // cannot exceed 39. The same bit may be hit twice, which undoes it.
            for (var flip = 0; flip < rng.Next(40); flip++) q[i * 32 + rng.Next(32)] ^= (byte)(1 << rng.Next(8));
        }
        var query = new Mat(queries, 32, MatType.CV_8UC1);
        System.Runtime.InteropServices.Marshal.Copy(q, 0, query.Data, q.Length);
        return (t, query);
    }

    [Theory]
    [InlineData(500, 300)]
    [InlineData(2, 20)]
    public void The_nearest_three_are_those_of_the_brute_force_matcher(int trained, int queries)
    {
        var (t, query) = Descriptors(trained, queries, trained + queries);
        using var _ = query;
        using var trainedMat = new Mat(trained, 32, MatType.CV_8UC1);
        System.Runtime.InteropServices.Marshal.Copy(t, 0, trainedMat.Data, t.Length);
        using var bf = new BFMatcher(NormTypes.Hamming);
        var expected = bf.KnnMatch(query, trainedMat, HammingMatcher.Neighbours);
        int[] indices = [], distances = [];

        new HammingMatcher(t).Match(query, ref indices, ref distances);

        for (var r = 0; r < queries; r++)
            for (var k = 0; k < HammingMatcher.Neighbours; k++)
            {
                var o = r * HammingMatcher.Neighbours + k;
                if (k >= expected[r].Length)
                {
                    // Two trained rows give at most two reference matches per query; the slots
                    // left over must hold -1.
                    Assert.Equal(-1, indices[o]);
                    continue;
                }
                // Ties may come in either order; the distances may not.
                Assert.Equal((int)expected[r][k].Distance, distances[o]);
                // A tie may name another row than the reference does, so the index is judged by
                // the distance its row really has.
                Assert.Equal(distances[o], Hamming(t, indices[o], query, r));
            }
    }

    private static int Hamming(byte[] trained, int row, Mat query, int queryRow)
    {
        var d = 0;
        for (var b = 0; b < 32; b++) d += System.Numerics.BitOperations.PopCount((uint)(trained[row * 32 + b] ^ query.At<byte>(queryRow, b)));
        return d;
    }
}
