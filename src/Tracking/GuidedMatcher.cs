using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>
/// Matches a card's trained features again once a rough homography places the card: each trained
/// feature is looked for only among the frame's features near where the homography puts it. The
/// rivals are then a few neighbours instead of every view of every card, so right matches that
/// lost the global ratio test to a look-alike elsewhere come back; a steep card seen from ten or
/// so matches in one corner gets matches over its whole face, and its homography no longer
/// swings away from the matches it was fitted to. One per card and orientation; not thread-safe.
/// </summary>
internal sealed class GuidedMatcher
{
    private const int Words = 4;
    // A right match under a steep view is often 50 to 60 bits off; chance neighbours within a few
    // pixels are rarely nearer than 70.
    private const int MaxDistance = 64;
    private const double LocalRatio = 0.9;

    private readonly float[] _x;
    private readonly float[] _y;
    private readonly ulong[] _descriptors;
    private readonly float _sameSpot;
    private int[] _best = [];
    private int[] _bestDistance = [];
    private int[] _rivalDistance = [];

    public GuidedMatcher(IReadOnlyList<TrainedFeature> features, float sameSpotMetres)
    {
        _x = features.Select(f => f.X).ToArray();
        _y = features.Select(f => f.Y).ToArray();
        var bytes = new byte[features.Count * Words * 8];
        for (var i = 0; i < features.Count; i++) features[i].Descriptor.CopyTo(bytes, i * Words * 8);
        _descriptors = MemoryMarshal.Cast<byte, ulong>(bytes).ToArray();
        _sameSpot = sameSpotMetres;
    }

    /// <summary>
    /// The pairs (card plane point, frame point) of the frame's features whose nearest trained
    /// feature within <paramref name="radius"/> pixels of its projection by <paramref name="h"/>
    /// is near enough and clearly nearer than any at another spot, clearest first.
    /// </summary>
    public (List<Point2f> Plane, List<Point2f> Image) Match(TargetDetector.FrameFeatures frame, double[,] h, double radius)
    {
        var grid = frame.Grid;
        var words = frame.Words;
        var n = frame.Keypoints.Length;
        if (_best.Length < n)
        {
            _best = new int[n];
            _bestDistance = new int[n];
            _rivalDistance = new int[n];
        }
        Array.Fill(_best, -1, 0, n);
        Array.Fill(_bestDistance, int.MaxValue, 0, n);
        Array.Fill(_rivalDistance, int.MaxValue, 0, n);
        var r2 = radius * radius;
        for (var j = 0; j < _x.Length; j++)
        {
            var p = CardAligner.Apply(h, _x[j], _y[j]);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            var t0 = _descriptors[j * Words];
            var t1 = _descriptors[j * Words + 1];
            var t2 = _descriptors[j * Words + 2];
            var t3 = _descriptors[j * Words + 3];
            grid.Cells(p.X, p.Y, radius, out var c0, out var c1, out var r0, out var r1);
            for (var row = r0; row <= r1; row++)
                for (var cell = row * grid.Columns + c0; cell <= row * grid.Columns + c1; cell++)
                    for (var m = grid.Start[cell]; m < grid.Start[cell + 1]; m++)
                    {
                        var q = grid.Members[m];
                        var k = frame.Keypoints[q].Pt;
                        if ((k.X - p.X) * (k.X - p.X) + (k.Y - p.Y) * (k.Y - p.Y) > r2) continue;
                        var d = BitOperations.PopCount(t0 ^ words[q * Words]) + BitOperations.PopCount(t1 ^ words[q * Words + 1]) +
                                BitOperations.PopCount(t2 ^ words[q * Words + 2]) + BitOperations.PopCount(t3 ^ words[q * Words + 3]);
                        if (d >= _rivalDistance[q]) continue;
                        var best = _best[q];
                        var sameSpot = best >= 0 && Math.Abs(_x[best] - _x[j]) <= _sameSpot && Math.Abs(_y[best] - _y[j]) <= _sameSpot;
                        if (d < _bestDistance[q])
                        {
                            if (!sameSpot) _rivalDistance[q] = _bestDistance[q];
                            _best[q] = j;
                            _bestDistance[q] = d;
                        }
                        else if (!sameSpot) _rivalDistance[q] = d;
                    }
        }
        var order = new List<(float Quality, int Query)>();
        for (var q = 0; q < n; q++)
        {
            var d = _bestDistance[q];
            if (_best[q] < 0 || d > MaxDistance) continue;
            var rival = _rivalDistance[q];
            if (rival != int.MaxValue && d >= LocalRatio * rival) continue;
            order.Add((rival == int.MaxValue ? (float)d / MaxDistance : (float)d / rival, q));
        }
        order.Sort((a, b) => a.Quality.CompareTo(b.Quality));
        var plane = new List<Point2f>(order.Count);
        var image = new List<Point2f>(order.Count);
        foreach (var (_, q) in order)
        {
            plane.Add(new Point2f(_x[_best[q]], _y[_best[q]]));
            image.Add(frame.Keypoints[q].Pt);
        }
        return (plane, image);
    }
}

/// <summary>The frame's features in square cells, for finding those near a point.</summary>
internal sealed class KeypointGrid
{
    private readonly float _cell;
    private readonly int _columns;
    private readonly int _rows;
    private readonly int[] _start;
    private readonly int[] _members;

    public KeypointGrid(KeyPoint[] keypoints, float cell)
    {
        _cell = cell;
        var maxX = keypoints.Length == 0 ? 0 : keypoints.Max(k => k.Pt.X);
        var maxY = keypoints.Length == 0 ? 0 : keypoints.Max(k => k.Pt.Y);
        _columns = (int)(maxX / cell) + 1;
        _rows = (int)(maxY / cell) + 1;
        _start = new int[_columns * _rows + 1];
        foreach (var k in keypoints) _start[Cell(k.Pt) + 1]++;
        for (var i = 0; i < _columns * _rows; i++) _start[i + 1] += _start[i];
        _members = new int[keypoints.Length];
        var fill = (int[])_start.Clone();
        for (var i = 0; i < keypoints.Length; i++) _members[fill[Cell(keypoints[i].Pt)]++] = i;
    }

    private int Cell(Point2f p) => Math.Clamp((int)(p.Y / _cell), 0, _rows - 1) * _columns + Math.Clamp((int)(p.X / _cell), 0, _columns - 1);

    public int Columns => _columns;
    /// <summary>Where each cell's features begin in <see cref="Members"/> (row by row; one more entry than cells).</summary>
    public int[] Start => _start;
    public int[] Members => _members;

    /// <summary>The range of cells that a circle of <paramref name="radius"/> about (x, y) touches (empty when it lies off the grid).</summary>
    public void Cells(float x, float y, double radius, out int c0, out int c1, out int r0, out int r1)
    {
        c0 = Math.Max(0, (int)Math.Floor((x - radius) / _cell));
        c1 = Math.Min(_columns - 1, (int)Math.Floor((x + radius) / _cell));
        r0 = Math.Max(0, (int)Math.Floor((y - radius) / _cell));
        r1 = Math.Min(_rows - 1, (int)Math.Floor((y + radius) / _cell));
    }
}
