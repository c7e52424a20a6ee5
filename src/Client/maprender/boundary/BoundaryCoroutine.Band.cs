/*
 * Turns one closed edge polygon into band geometry and then into the outline ribbon that follows
 * the band's inner side. AddBand is the last step of a polygon's processing and expects edge
 * points whose last entry repeats the first. It appends outer/inner vertex pairs joined by quads
 * and notes the inner ones in innerVertices; PreprocessInsideList thins those into insidePoints,
 * and GenerateInsideLine walks that line. The scratch lists restart per polygon while the output
 * lists grow through the whole build, so new indexes are based on a list's current count.
 */
using Engine;

namespace MorvaneHot;

// The band along the processed edge, its thinned inner line and the outline ribbon along that line. Worker thread.
public sealed partial class BoundaryCoroutine
{
    /// <summary>
    /// Rise of the inner side as a share of the band width: a width of 2 lifts it by 0.68.
    /// </summary>
    private const float BandRise = 0.34f;
    private const float RightAngle = MathF.PI / 2f;

    private readonly List<Vector3> insidePoints = new();
    /// <summary>
    /// Holds indexes into vertices, not copies, so the thinning step sees the positions that
    /// closing the band has moved.
    /// </summary>
    private readonly List<int> innerVertices = new();
    private readonly int[] indexes = new int[4];

    private void AddBand(List<Vector2> points)
    {
        int count = points.Count;
        if (count < 3)
        {
            return;
        }
        innerVertices.Clear();
        float h = 0.5f * disturbRange;
        int firstPair = vertices.Count;
        AddVertices(points[0], InsidePoint(points, 0));
        Vector2 previousInner = InsidePoint(points, 0);
        Vector2 lastStep = InsidePoint(points, 1) - previousInner;
        Vector2 firstInner = previousInner;
        for (int i = 1; i < count; i++)
        {
            Vector2 raw = InsidePoint(points, i);
            Vector2 inner;
            if (i < count - 1)
            {
                Vector2 next = InsidePoint(points, i + 1);
                Vector2 candidate = raw;
                // Gentle bends are smoothed by averaging three neighbouring inner points; a turn
                // of 90° or more keeps the raw point.
                if (MathF.Abs(Turn(lastStep, next - previousInner)) < RightAngle)
                {
                    candidate = (InsidePoint(points, i - 1) + raw + next) / 3f;
                }
                // An inner step of at most half a piece reuses the previous spot, which narrows
                // the quad to a triangle where inner points crowd together. With a range of 2, a
                // step of 0.8 collapses.
                inner = (candidate - previousInner).Magnitude <= h
                    ? previousInner
                    : new Vector2(candidate.x, (previousInner.y + candidate.y) * 0.5f);
            }
            else
            {
                Vector2 candidate = (raw + firstInner) * 0.5f;
                inner = (candidate - previousInner).Magnitude <= h ? previousInner : candidate;
                // The early inner vertices that lie on the closing one's spot join it, so the band closes without a fold.
                for (int pair = 0; pair < innerVertices.Count; pair++)
                {
                    int v = innerVertices[pair];
                    Vector3 at = vertices[v];
                    // Only the leading run is moved; the first vertex farther off than h ends it.
                    // Each moved vertex keeps its own height.
                    if ((new Vector2(at.x, at.z) - inner).Magnitude > h)
                    {
                        break;
                    }
                    SetVertex(v, inner, at.y);
                }
            }
            AddVertices(points[i], inner);
            AddBandQuad(vertices.Count - 4);
            lastStep = inner - previousInner;
            previousInner = inner;
        }
        PreprocessInsideList(firstPair);
        GenerateInsideLine();
    }

    // The point moved inward by the band width along its corner normal; the closing copy's neighbours wrap.
    private Vector2 InsidePoint(List<Vector2> points, int i)
    {
        // Index count - 1 repeats index 0, so the true neighbours across the seam are count - 2
        // and 1, and both copies get the same inner point.
        int count = points.Count;
        Vector2 previous = i == 0 ? points[count - 2] : points[i - 1];
        Vector2 next = i == count - 1 ? points[1] : points[i + 1];
        return points[i] + CornerNormal(previous, points[i], next) * width;
    }

    private void AddVertices(Vector2 outer, Vector2 inner)
    {
        // Both heights come from the ground under the outer point. Outer goes before inner, the
        // order the quad indexes rely on.
        float y = ground!.Height(outer.x, outer.y);
        AddVertex(outer, y);
        innerVertices.Add(vertices.Count);
        AddVertex(inner, y + BandRise * width);
    }

    private void AddVertex(Vector2 p, float y)
    {
        vertices.Add(new Vector3(p.x, y, p.y));
        uv.Add(ground!.GetUV(p.x, p.y));
        colors.Add(ground.GetColor(p.x, p.y));
    }

    /// <summary>
    /// Texture coordinates and colour are sampled again, because they depend on the ground
    /// position.
    /// </summary>
    private void SetVertex(int index, Vector2 p, float y)
    {
        vertices[index] = new Vector3(p.x, y, p.y);
        uv[index] = ground!.GetUV(p.x, p.y);
        colors[index] = ground.GetColor(p.x, p.y);
    }

    // The quad from the pair at b to the next pair, in every submesh one of its corners needs.
    private void AddBandQuad(int b)
    {
        uint flags = 0;
        for (int k = 0; k < 4; k++)
        {
            indexes[k] = b + k;
            Vector3 v = vertices[b + k];
            // Corner bits are combined, so corners giving 1, 1, 2, 2 make 3 and put the quad in
            // both triangles and triangles2.
            flags |= ground!.ValidGroups(v.x, v.z);
        }
        if ((flags & 1u) != 0) AddQuad(triangles, indexes);
        if ((flags & 2u) != 0) AddQuad(triangles2, indexes);
        if ((flags & 4u) != 0) AddQuad(triangles3, indexes);
    }

    /// <summary>
    /// Expects q as near pair, then far pair, outer side first. Band and ribbon share this winding,
    /// so both face the same way. The values are copied, so the caller may reuse its array.
    /// </summary>
    private static void AddQuad(List<int> list, int[] q)
    {
        list.Add(q[0]);
        list.Add(q[2]);
        list.Add(q[1]);
        list.Add(q[1]);
        list.Add(q[2]);
        list.Add(q[3]);
    }

    // Thins the inner vertices of this polygon's pairs into the line the outline follows.
    private void PreprocessInsideList(int firstPair)
    {
        insidePoints.Clear();
        int m = innerVertices.Count;
        if (m == 0)
        {
            return;
        }
        insidePoints.Add(vertices[innerVertices[0]]);
        if (m < 2)
        {
            return;
        }
        float near = 0.5f * disturbRange;
        for (int i = 1; i <= m - 2; i++)
        {
            Vector3 last = insidePoints[^1];
            Vector3 v = vertices[innerVertices[i]];
            Vector3 next = vertices[innerVertices[i + 1]];
            // Distance is measured from the last kept point, so a run of short steps still yields
            // a point once it adds up.
            if (Flat(v - last).Magnitude < near)
            {
                continue;
            }
            if (MathF.Abs(Turn(Flat(v - last), Flat(next - v))) > RightAngle)
            {
                v = (last + v + next) / 3f;
            }
            insidePoints.Add(v);
        }
        Vector3 q = vertices[innerVertices[m - 1]];
        // The whole inner line shrank to one spot; the emptied list makes GenerateInsideLine add
        // no ribbon.
        if (insidePoints.Count < 2)
        {
            insidePoints.Clear();
            return;
        }
        // First and last point become the same average, so the line closes exactly.
        Vector3 join = (insidePoints[^1] + q + insidePoints[1]) / 3f;
        insidePoints.Add(q);
        insidePoints[0] = join;
        insidePoints[^1] = join;
        _ = firstPair;
    }

    // The outline ribbon: a pair (line point, inward point) per inner-line point, closing back onto the first pair.
    private void GenerateInsideLine()
    {
        int count = insidePoints.Count;
        if (count < 2)
        {
            return;
        }
        int b = vertices2.Count;
        float thick = buildThick;
        Vector2 previousDirection = default;
        float u = 0f;
        for (int k = 0; k < count; k++)
        {
            Vector3 p = insidePoints[k];
            Vector2 d = k < count - 1 ? Unit(Flat(insidePoints[k + 1] - p)) : previousDirection;
            float offset = -90f;
            float thickness = thick;
            if (k > 0)
            {
                // Half the turn aims the offset along the corner's bisector, and dividing by its
                // cosine keeps the ribbon's width. A 90° turn gives 1.41 times thick; the 0.6
                // floor limits sharper ones to about 1.67 times.
                float half = 0.5f * Turn(previousDirection, d);
                offset = half * (180f / MathF.PI) - 90f;
                thickness = thick / MathF.Max(0.6f, MathF.Cos(half));
            }
            Vector2 turned = RotateAboutVertical(d, offset);
            Vector3 w = p - new Vector3(turned.x, 0f, turned.y) * thickness;
            if (k < count - 1)
            {
                // An inward point too close to the previous one merges with it, so the ribbon's
                // inner side does not fold. The k > 0 test keeps the first pair from looking at an
                // earlier polygon's vertices.
                if (k > 0 && Flat(w - vertices2[^1]).Magnitude < thick)
                {
                    w = vertices2[^1];
                }
                AddOutlinePair(p, w, u);
                if (k > 0)
                {
                    int q = b + 2 * k - 2;
                    AddQuad(mesh2Triangles, [q, q + 1, q + 2, q + 3]);
                }
                u += buildUGap;
            }
            else
            {
                // The last line point equals the first, so no pair is added: the first inward
                // point, and following ones within thick, move to a shared spot. With b = 0 and
                // four line points, the closing quad is 4, 5, 0, 1.
                Vector3 x = (w + vertices2[b + 1]) * 0.5f;
                if (Flat(x - vertices2[^1]).Magnitude < thick)
                {
                    x = vertices2[^1];
                }
                for (int v = b + 1; v < vertices2.Count; v += 2)
                {
                    if (v > b + 1 && Flat(vertices2[v] - x).Magnitude >= thick)
                    {
                        break;
                    }
                    vertices2[v] = x;
                }
                int q = b + 2 * k - 2;
                AddQuad(mesh2Triangles, [q, q + 1, b, b + 1]);
            }
            previousDirection = d;
        }
    }

    private void AddOutlinePair(Vector3 p, Vector3 w, float u)
    {
        // The three lists must grow together, since one index addresses them all.
        vertices2.Add(p);
        vertices2.Add(w);
        colors2.Add(color);
        colors2.Add(color);
        uv2.Add(new Vector2(u, 0f));
        uv2.Add(new Vector2(u, 0.9f));
    }

    /// <summary>Turns (x, z) about the vertical axis by degrees; a positive angle turns +z toward +x.</summary>
    internal static Vector2 RotateAboutVertical(Vector2 v, float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.x * c + v.y * s, -v.x * s + v.y * c);
    }

    private static Vector2 Flat(Vector3 v) => new(v.x, v.z);
}
