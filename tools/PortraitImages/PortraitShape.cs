using System.Text.Json.Serialization;

namespace PortraitImages;

/// <summary>
/// One flat shape of a portrait in the unit box (x right, y down), painted in order over the ones
/// before it. Kinds: "disc" (centre, <see cref="Radius"/>), "ellipse" (centre, <see cref="Radii"/>),
/// "ring" (centre, <see cref="Radius"/>, <see cref="Width"/>), "box" (two corners, corner
/// <see cref="Radius"/>), "polygon" (its corners) and "line" (a polyline of <see cref="Width"/> with
/// round ends); "part" paints the named part of the geometry file moved by <see cref="Offset"/>
/// after scaling by <see cref="Scale"/>.
/// </summary>
public sealed class PortraitShape
{
    [JsonPropertyName("kind")]
    public string Kind { get; set; } = string.Empty;

    [JsonPropertyName("points")]
    public List<double[]> Points { get; set; } = new();

    [JsonPropertyName("radius")]
    public double Radius { get; set; }

    [JsonPropertyName("radii")]
    public double[]? Radii { get; set; }

    [JsonPropertyName("width")]
    public double Width { get; set; }

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    [JsonPropertyName("color")]
    public string Color { get; set; } = string.Empty;

    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("offset")]
    public double[]? Offset { get; set; }

    [JsonPropertyName("scale")]
    public double Scale { get; set; } = 1;

    /// <summary>This shape moved: scaled by <paramref name="scale"/> about the origin, then shifted.</summary>
    public PortraitShape Transformed(double scale, double dx, double dy) => new()
    {
        Kind = Kind,
        Points = Points.Select(p => new[] { (p[0] * scale) + dx, (p[1] * scale) + dy }).ToList(),
        Radius = Radius * scale,
        Radii = Radii?.Select(r => r * scale).ToArray(),
        Width = Width * scale,
        Color = Color,
        Name = Name,
        Offset = Offset is null ? null : [(Offset[0] * scale) + dx, (Offset[1] * scale) + dy],
        Scale = Scale * scale,
    };

    /// <summary>How far a point lies outside the shape's edge, in unit-box lengths (negative inside).</summary>
    public double Distance(double x, double y)
    {
        switch (Kind)
        {
            case "disc":
                return Length(x - Points[0][0], y - Points[0][1]) - Radius;
            case "ring":
                return Math.Abs(Length(x - Points[0][0], y - Points[0][1]) - Radius) - (Width / 2);
            case "ellipse":
                {
                    // A close estimate of the distance to an ellipse: its implicit value over its gradient.
                    double rx = Radii![0], ry = Radii[1];
                    double u = (x - Points[0][0]) / rx, v = (y - Points[0][1]) / ry;
                    var k0 = Length(u, v);
                    var k1 = Length(u / rx, v / ry);
                    return k1 > 0 ? k0 * (k0 - 1) / k1 : -Math.Min(rx, ry);
                }

            case "box":
                {
                    double cx = (Points[0][0] + Points[1][0]) / 2, cy = (Points[0][1] + Points[1][1]) / 2;
                    double hx = Math.Abs(Points[1][0] - Points[0][0]) / 2, hy = Math.Abs(Points[1][1] - Points[0][1]) / 2;
                    var r = Math.Min(Radius, Math.Min(hx, hy));
                    double qx = Math.Abs(x - cx) - (hx - r), qy = Math.Abs(y - cy) - (hy - r);
                    return Length(Math.Max(qx, 0), Math.Max(qy, 0)) + Math.Min(Math.Max(qx, qy), 0) - r;
                }

            case "polygon":
                {
                    var best = double.MaxValue;
                    var inside = false;
                    for (int i = 0, j = Points.Count - 1; i < Points.Count; j = i++)
                    {
                        double[] a = Points[j], b = Points[i];
                        best = Math.Min(best, SegmentDistance(a, b, x, y));
                        if ((b[1] > y) != (a[1] > y) && x < ((a[0] - b[0]) * (y - b[1]) / (a[1] - b[1])) + b[0])
                        {
                            inside = !inside;
                        }
                    }

                    return inside ? -best : best;
                }

            case "line":
                {
                    var best = double.MaxValue;
                    for (var i = 0; i < Math.Max(1, Points.Count - 1); i++)
                    {
                        best = Math.Min(best, SegmentDistance(Points[i], Points[Math.Min(i + 1, Points.Count - 1)], x, y));
                    }

                    return best - (Width / 2);
                }

            default:
                throw new InvalidDataException($"Unknown shape kind \"{Kind}\".");
        }
    }

    /// <summary>Checks the fields its kind needs, so a bad geometry file fails by name and not mid-image.</summary>
    public void Validate(string where)
    {
        var (points, needs) = Kind switch
        {
            "disc" => (1, Radius > 0),
            "ring" => (1, Radius > 0 && Width > 0),
            "ellipse" => (1, Radii is { Length: 2 } && Radii[0] > 0 && Radii[1] > 0),
            "box" => (2, Radius >= 0),
            "polygon" => (3, true),
            "line" => (2, Width > 0),
            "part" => (0, Name.Length > 0 && Scale > 0 && Offset is null or { Length: 2 }),
            _ => throw new InvalidDataException($"{where}: unknown shape kind \"{Kind}\"."),
        };
        if (Points.Count < points || (Kind is "disc" or "ring" or "ellipse" && Points.Count != 1) || (Kind == "box" && Points.Count != 2)
            || Points.Any(p => p.Length != 2) || !needs)
        {
            throw new InvalidDataException($"{where}: the {Kind} lacks its points or sizes.");
        }
    }

    private static double Length(double x, double y) => Math.Sqrt((x * x) + (y * y));

    private static double SegmentDistance(double[] a, double[] b, double x, double y)
    {
        double dx = b[0] - a[0], dy = b[1] - a[1];
        var lengthSquared = (dx * dx) + (dy * dy);
        var t = lengthSquared > 0 ? Math.Clamp((((x - a[0]) * dx) + ((y - a[1]) * dy)) / lengthSquared, 0, 1) : 0;
        return Length(x - (a[0] + (t * dx)), y - (a[1] + (t * dy)));
    }
}
