using System.Numerics;

namespace Haulder.Game.Content.Stickers;

/// <summary>
/// A filled figure given by its signed distance in pixels (negative inside), so edges come out
/// smooth at any size and an outline is the same figure grown. Design space: x to the right,
/// y down from the top-left corner of the picture.
/// </summary>
public abstract class StickerShape
{
    /// <summary>The box the figure lies in.</summary>
    public abstract (Vector2 Min, Vector2 Max) Bounds { get; }

    public abstract float Distance(Vector2 p);

    /// <summary>The same figure, <paramref name="by"/> pixels fatter all round.</summary>
    public StickerShape Grow(float by) => new Grown(this, by);

    /// <summary>How far <paramref name="p"/> is outside the bounds (0 inside): never more than the true distance.</summary>
    public float BoundsDistance(Vector2 p)
    {
        var (min, max) = Bounds;
        float dx = MathF.Max(MathF.Max(min.X - p.X, p.X - max.X), 0f);
        float dy = MathF.Max(MathF.Max(min.Y - p.Y, p.Y - max.Y), 0f);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public static StickerShape Disc(Vector2 centre, float radius) => new DiscShape(centre, radius);

    public static StickerShape Ring(Vector2 centre, float radius, float width) => new RingShape(centre, radius, width / 2f);

    /// <summary>A rectangle by its corners, with rounded corners of <paramref name="corner"/> pixels.</summary>
    public static StickerShape Box(float x0, float y0, float x1, float y1, float corner = 0f) =>
        new BoxShape(new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f), new Vector2(MathF.Abs(x1 - x0) / 2f, MathF.Abs(y1 - y0) / 2f), corner);

    /// <summary>A stroke from a to b, <paramref name="width"/> thick, with round ends.</summary>
    public static StickerShape Line(Vector2 a, Vector2 b, float width) => new LineShape(a, b, width / 2f);

    /// <summary>Round-jointed strokes through the points.</summary>
    public static StickerShape Path(float width, params Vector2[] points)
    {
        var parts = new StickerShape[Math.Max(1, points.Length - 1)];
        if (points.Length == 1) parts[0] = Line(points[0], points[0], width);
        for (int i = 0; i + 1 < points.Length; i++) parts[i] = Line(points[i], points[i + 1], width);
        return Union(parts);
    }

    public static StickerShape Polygon(params Vector2[] points) => new PolygonShape(points);

    /// <summary>A star of <paramref name="points"/> points, the first straight up.</summary>
    public static StickerShape Star(Vector2 centre, float outer, float inner, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(v);
    }

    /// <summary>
    /// A tongue of flame: a stroke from <paramref name="root"/> bending through
    /// <paramref name="bend"/> to a sharp <paramref name="tip"/>, <paramref name="width"/> wide at the root.
    /// </summary>
    public static StickerShape Tongue(Vector2 root, Vector2 bend, Vector2 tip, float width)
    {
        const int Steps = 14;
        var left = new Vector2[Steps + 1];
        var right = new Vector2[Steps + 1];
        for (int i = 0; i <= Steps; i++)
        {
            float s = i / (float)Steps;
            var p = Quadratic(root, bend, tip, s);
            var d = Vector2.Normalize(QuadraticSlope(root, bend, tip, s) + new Vector2(1e-6f, 0f));
            var n = new Vector2(-d.Y, d.X);
            float half = width / 2f * MathF.Pow(1f - s, 0.85f);
            left[i] = p + n * half;
            right[i] = p - n * half;
        }
        var outline = new Vector2[left.Length + right.Length - 1];
        for (int i = 0; i < left.Length; i++) outline[i] = left[i];
        for (int i = 0; i < right.Length - 1; i++) outline[left.Length + i] = right[right.Length - 2 - i];
        return Polygon(outline);
    }

    public static StickerShape Union(params StickerShape[] shapes) => shapes.Length == 1 ? shapes[0] : new UnionShape(shapes);

    public static StickerShape Union(IEnumerable<StickerShape> shapes) => Union(shapes.ToArray());

    private static Vector2 Quadratic(Vector2 a, Vector2 b, Vector2 c, float s) => (1 - s) * (1 - s) * a + 2 * (1 - s) * s * b + s * s * c;

    private static Vector2 QuadraticSlope(Vector2 a, Vector2 b, Vector2 c, float s) => 2 * (1 - s) * (b - a) + 2 * s * (c - b);

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    private sealed class DiscShape(Vector2 c, float r) : StickerShape
    {
        public override (Vector2 Min, Vector2 Max) Bounds => (c - new Vector2(r), c + new Vector2(r));
        public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;
    }

    private sealed class RingShape(Vector2 c, float r, float half) : StickerShape
    {
        public override (Vector2 Min, Vector2 Max) Bounds => (c - new Vector2(r + half), c + new Vector2(r + half));
        public override float Distance(Vector2 p) => MathF.Abs(Vector2.Distance(p, c) - r) - half;
    }

    private sealed class BoxShape(Vector2 c, Vector2 half, float corner) : StickerShape
    {
        private readonly float _corner = MathF.Min(corner, MathF.Min(half.X, half.Y));

        public override (Vector2 Min, Vector2 Max) Bounds => (c - half, c + half);

        public override float Distance(Vector2 p)
        {
            var q = Vector2.Abs(p - c) - half + new Vector2(_corner);
            float outside = Vector2.Max(q, Vector2.Zero).Length();
            float inside = MathF.Min(MathF.Max(q.X, q.Y), 0f);
            return outside + inside - _corner;
        }
    }

    private sealed class LineShape(Vector2 a, Vector2 b, float half) : StickerShape
    {
        public override (Vector2 Min, Vector2 Max) Bounds => (Vector2.Min(a, b) - new Vector2(half), Vector2.Max(a, b) + new Vector2(half));
        public override float Distance(Vector2 p) => SegmentDistance(p, a, b) - half;
    }

    private sealed class PolygonShape : StickerShape
    {
        private readonly Vector2[] _v;
        private readonly (Vector2 Min, Vector2 Max) _bounds;

        public PolygonShape(Vector2[] points)
        {
            if (points.Length < 3) throw new ArgumentException("A polygon needs three corners.", nameof(points));
            _v = points;
            var min = points[0];
            var max = points[0];
            foreach (var v in points)
            {
                min = Vector2.Min(min, v);
                max = Vector2.Max(max, v);
            }
            _bounds = (min, max);
        }

        public override (Vector2 Min, Vector2 Max) Bounds => _bounds;

        // Even-odd inside test, distance to the nearest edge.
        public override float Distance(Vector2 p)
        {
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = _v.Length - 1; i < _v.Length; j = i++)
            {
                var a = _v[j];
                var b = _v[i];
                best = MathF.Min(best, SegmentDistance(p, a, b));
                if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
            }
            return inside ? -best : best;
        }
    }

    private sealed class UnionShape : StickerShape
    {
        private readonly StickerShape[] _parts;
        private readonly (Vector2 Min, Vector2 Max) _bounds;

        public UnionShape(StickerShape[] parts)
        {
            if (parts.Length == 0) throw new ArgumentException("A union needs a shape.", nameof(parts));
            _parts = parts;
            var (min, max) = parts[0].Bounds;
            foreach (var s in parts)
            {
                min = Vector2.Min(min, s.Bounds.Min);
                max = Vector2.Max(max, s.Bounds.Max);
            }
            _bounds = (min, max);
        }

        public override (Vector2 Min, Vector2 Max) Bounds => _bounds;

        public override float Distance(Vector2 p)
        {
            float best = float.MaxValue;
            foreach (var s in _parts)
            {
                // A part whose box lies farther out than the best so far cannot be nearer; a box
                // that holds the point says nothing (the part may lie deeper inside).
                float outside = s.BoundsDistance(p);
                if (outside > 0f && outside >= best) continue;
                best = MathF.Min(best, s.Distance(p));
            }
            return best;
        }
    }

    private sealed class Grown(StickerShape inner, float by) : StickerShape
    {
        public override (Vector2 Min, Vector2 Max) Bounds => (inner.Bounds.Min - new Vector2(by), inner.Bounds.Max + new Vector2(by));
        public override float Distance(Vector2 p) => inner.Distance(p) - by;
    }
}
