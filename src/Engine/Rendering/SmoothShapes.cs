using System.Numerics;
using RColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using DrawMode = Raylib_cs.DrawMode;

namespace Pairpath.Engine.Rendering;

/// <summary>
/// Plain shapes with smooth edges and no multisampling: each outline gets a fringe one pixel wide that fades from the
/// shape's colour to nothing, so an edge covers a pixel by as much as it would under four samples a pixel, at the cost
/// of a few more triangles instead of four times the samples on every pixel of the screen.
/// </summary>
internal static class SmoothShapes
{
    /// <summary>Points on a rounded corner's quarter circle; enough that no corner looks faceted at its size.</summary>
    public static int CornerSegments(float radius) => Math.Clamp((int)MathF.Ceiling(radius / 2), 1, 16);

    /// <summary>The most outline points <see cref="RoundedRect"/> gives.</summary>
    public const int MaxRoundedRectPoints = 4 * 17;

    /// <summary>
    /// The outline of a rectangle with corners of <paramref name="radius"/> (at most half the shorter side), clockwise
    /// on the screen, starting at the right end of the top edge. Returns how many points it wrote.
    /// </summary>
    public static int RoundedRect(Vector2 topLeft, Vector2 size, float radius, int segments, Span<Vector2> points)
    {
        radius = Math.Clamp(radius, 0, MathF.Min(size.X, size.Y) / 2);
        if (radius <= 0.01f)
        {
            points[0] = topLeft;
            points[1] = topLeft + new Vector2(size.X, 0);
            points[2] = topLeft + size;
            points[3] = topLeft + new Vector2(0, size.Y);
            return 4;
        }
        Span<Vector2> centres =
        [
            topLeft + new Vector2(size.X - radius, radius),
            topLeft + size - new Vector2(radius, radius),
            topLeft + new Vector2(radius, size.Y - radius),
            topLeft + new Vector2(radius, radius),
        ];
        var n = 0;
        for (var c = 0; c < 4; c++)
        {
            // Screen y points down: from straight up (-90 degrees) the corners turn clockwise a quarter each.
            var from = -MathF.PI / 2 + c * MathF.PI / 2;
            for (var s = 0; s <= segments; s++)
            {
                var a = from + s * (MathF.PI / 2) / segments;
                points[n++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    /// <summary>
    /// The outline of a thick segment with round ends (a half disc on each end, as wide as the segment there),
    /// clockwise on the screen. Returns how many points it wrote; 0 for a segment too short to have a direction.
    /// </summary>
    public static int Capsule(Vector2 a, Vector2 b, float widthA, float widthB, int segments, Span<Vector2> points)
    {
        var d = b - a;
        var length = d.Length();
        if (length < 1e-4f) return 0;
        var angle = MathF.Atan2(d.Y, d.X);
        var n = 0;
        // Round the far end from its left side to its right, then the near end back again.
        for (var s = 0; s <= segments; s++)
        {
            var t = angle - MathF.PI / 2 + s * MathF.PI / segments;
            points[n++] = b + new Vector2(MathF.Cos(t), MathF.Sin(t)) * (widthB / 2);
        }
        for (var s = 0; s <= segments; s++)
        {
            var t = angle + MathF.PI / 2 + s * MathF.PI / segments;
            points[n++] = a + new Vector2(MathF.Cos(t), MathF.Sin(t)) * (widthA / 2);
        }
        return n;
    }

    /// <summary>
    /// Each outline point moved by <paramref name="distance"/> along the outward normal of its corner (negative moves
    /// inward), keeping the edges parallel to the originals. The outline must turn clockwise on the screen.
    /// </summary>
    public static void Offset(ReadOnlySpan<Vector2> points, float distance, Span<Vector2> result)
    {
        var n = points.Length;
        for (var i = 0; i < n; i++)
        {
            var prev = points[(i + n - 1) % n];
            var cur = points[i];
            var next = points[(i + 1) % n];
            var n0 = OutwardNormal(prev, cur);
            var n1 = OutwardNormal(cur, next);
            // Two points in one place (a stadium's straight sides have no length) leave an edge with no normal: the
            // other edge's normal serves alone.
            if (n0 == Vector2.Zero) n0 = n1;
            if (n1 == Vector2.Zero) n1 = n0;
            var m = n0 + n1;
            var len2 = m.LengthSquared();
            // The miter: along the mean normal, long enough that both edges move by the distance; capped at a sharp tip.
            var k = len2 > 1e-6f ? 2 / len2 : 1;
            result[i] = cur + m * MathF.Min(k, 8) * distance;
        }
    }

    /// <summary>The unit normal of an edge of a clockwise outline, pointing out of the shape.</summary>
    private static Vector2 OutwardNormal(Vector2 from, Vector2 to)
    {
        var d = to - from;
        var len = d.Length();
        if (len < 1e-3f) return Vector2.Zero; // two points in one place, give or take rounding
        // Clockwise on a y-down screen: the outside is to the left of the direction of travel.
        return new Vector2(d.Y, -d.X) / len;
    }

    /// <summary>Fills a shape whose every point can be seen from the mean of its outline points, with a smooth edge.</summary>
    public static void Fill(ReadOnlySpan<Vector2> outline, RColor color)
    {
        var n = outline.Length;
        if (n < 3 || color.A == 0) return;
        Span<Vector2> inner = stackalloc Vector2[n];
        Span<Vector2> outer = stackalloc Vector2[n];
        Offset(outline, -0.5f, inner);
        Offset(outline, 0.5f, outer);
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        centre /= n;
        var clear = new RColor(color.R, color.G, color.B, (byte)0);

        Rlgl.CheckRenderBatchLimit(n * 9);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Triangle(centre, color, inner[i], color, inner[j], color);
            // The fringe: from the shape's colour just inside the edge to nothing just outside it.
            Triangle(inner[i], color, outer[i], clear, outer[j], clear);
            Triangle(inner[i], color, outer[j], clear, inner[j], color);
        }
        Rlgl.End();
    }

    /// <summary>Fills the band between an outline and a second one inside it with as many points, with smooth edges.</summary>
    public static void Ring(ReadOnlySpan<Vector2> outline, ReadOnlySpan<Vector2> inside, RColor color)
    {
        var n = outline.Length;
        if (n < 3 || inside.Length != n || color.A == 0) return;
        Span<Vector2> o0 = stackalloc Vector2[n];
        Span<Vector2> o1 = stackalloc Vector2[n];
        Span<Vector2> i0 = stackalloc Vector2[n];
        Span<Vector2> i1 = stackalloc Vector2[n];
        Offset(outline, 0.5f, o0);
        Offset(outline, -0.5f, o1);
        Offset(inside, 0.5f, i0);
        Offset(inside, -0.5f, i1);
        var clear = new RColor(color.R, color.G, color.B, (byte)0);

        Rlgl.CheckRenderBatchLimit(n * 18);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Quad(o0[i], clear, o0[j], clear, o1[j], color, o1[i], color);
            Quad(o1[i], color, o1[j], color, i0[j], color, i0[i], color);
            Quad(i0[i], color, i0[j], color, i1[j], clear, i1[i], clear);
        }
        Rlgl.End();
    }

    private static void Quad(Vector2 a, RColor ca, Vector2 b, RColor cb, Vector2 c, RColor cc, Vector2 d, RColor cd)
    {
        Triangle(a, ca, b, cb, c, cc);
        Triangle(a, ca, c, cc, d, cd);
    }

    /// <summary>One triangle with a colour per corner; Raylib culls those whose corners do not turn counter-clockwise on the screen.</summary>
    private static void Triangle(Vector2 p, RColor cp, Vector2 q, RColor cq, Vector2 r, RColor cr)
    {
        var cross = (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        if (cross > 0) (q, cq, r, cr) = (r, cr, q, cq);
        Vertex(p, cp);
        Vertex(q, cq);
        Vertex(r, cr);
    }

    private static void Vertex(Vector2 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
