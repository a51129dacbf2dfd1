using System.Text.Json.Serialization;

namespace StrokeImages;

/// <summary>
/// One stroke in the unit box (x right, y down): a polyline through its points, or a Bézier
/// curve with its points as control points, drawn with a width that runs linearly from
/// <see cref="Width"/> at the start to <see cref="WidthEnd"/> (or the same) at the end.
/// </summary>
public sealed class StrokeShape
{
    private const int CurveSegments = 48;

    [JsonPropertyName("index")]
    public int Index { get; set; }

    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("width")]
    public double Width { get; set; }

    [JsonPropertyName("widthEnd")]
    public double? WidthEnd { get; set; }

    [JsonPropertyName("curve")]
    public bool Curve { get; set; }

    [JsonPropertyName("points")]
    public List<double[]> Points { get; set; } = new();

    /// <summary>The stroke as a polyline with, at each vertex, its width.</summary>
    public IReadOnlyList<(double X, double Y, double Width)> Flatten()
    {
        if (Points.Count == 0 || Points.Any(p => p.Length != 2))
        {
            throw new InvalidDataException($"Stroke {Index} needs points of two coordinates each.");
        }

        var path = Curve
            ? Enumerable.Range(0, CurveSegments + 1).Select(i => Bezier((double)i / CurveSegments)).ToList()
            : Points.Select(p => (p[0], p[1])).ToList();
        var lengths = new double[path.Count];
        for (var i = 1; i < path.Count; i++)
        {
            lengths[i] = lengths[i - 1] + Distance(path[i - 1], path[i]);
        }

        var total = lengths[^1];
        var end = WidthEnd ?? Width;
        return path
            .Select((p, i) => (p.Item1, p.Item2, Width + (end - Width) * (total > 0 ? lengths[i] / total : 0)))
            .ToArray();
    }

    /// <summary>
    /// How far the point lies outside the stroke's edge, in unit-box lengths (negative inside):
    /// the distance to the nearest path segment less half the width there.
    /// </summary>
    public static double OutsideDistance(IReadOnlyList<(double X, double Y, double Width)> path, double x, double y)
    {
        var best = double.MaxValue;
        for (var i = 0; i < Math.Max(1, path.Count - 1); i++)
        {
            var a = path[i];
            var b = path[Math.Min(i + 1, path.Count - 1)];
            double dx = b.X - a.X, dy = b.Y - a.Y;
            var lengthSquared = dx * dx + dy * dy;
            var t = lengthSquared > 0 ? Math.Clamp(((x - a.X) * dx + (y - a.Y) * dy) / lengthSquared, 0, 1) : 0;
            var distance = Math.Sqrt(Math.Pow(x - (a.X + t * dx), 2) + Math.Pow(y - (a.Y + t * dy), 2));
            best = Math.Min(best, distance - (a.Width + (b.Width - a.Width) * t) / 2);
        }

        return best;
    }

    private (double, double) Bezier(double t)
    {
        var xs = Points.Select(p => p[0]).ToArray();
        var ys = Points.Select(p => p[1]).ToArray();
        for (var n = xs.Length - 1; n > 0; n--)
        {
            for (var i = 0; i < n; i++)
            {
                xs[i] += (xs[i + 1] - xs[i]) * t;
                ys[i] += (ys[i + 1] - ys[i]) * t;
            }
        }

        return (xs[0], ys[0]);
    }

    private static double Distance((double X, double Y) a, (double X, double Y) b) =>
        Math.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Y - a.Y) * (b.Y - a.Y));
}
