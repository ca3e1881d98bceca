/*
 * Turns one closed ring of ground points into triangles, appending to the output lists so that
 * several outlines share them. BuildRibbon is the way in: it needs a shaped ring whose last point
 * equals the first, and lays vertex pairs, the ring point at even offsets and the outer point at
 * odd ones. ExtractOuterLine then thins the odd vertices into outerLine, and BuildInnerBand widens
 * that line into the band. These steps depend on the pair layout, so a change to the vertex order
 * must be carried through them together.
 */
using Engine;
using Host.Core.Maths;

namespace Host.Terrain.Procedural;

/// <summary>The border builder's geometry: the ribbon along the shaped ring and the band along its outer edge.</summary>
public sealed partial class BoundaryCoroutine
{
    /// <summary>
    /// The ring is closed, so each end looks past the duplicated point: index 0 takes its previous
    /// point from count - 2 and the last index its next from 1, which gives both the same normal.
    /// </summary>
    private Vector2 OffsetPoint(List<Vector2> points, int i)
    {
        int count = points.Count;
        var p = points[i];
        var next = i == count - 1 ? points[Math.Min(1, count - 1)] : points[i + 1];
        var prev = i == 0 ? points[Math.Max(0, count - 2)] : points[i - 1];
        return FiniteOr(p + BisectorNormal(next - p, p - prev) * ribbonWidth, p);
    }

    /// <summary>
    /// The outer vertex takes its height from the ring point, not from the ground below it, so the
    /// ribbon rises outward: a width of 2 lifts it by 0.68.
    /// </summary>
    private void AddPointPair(Vector2 p, Vector2 o)
    {
        float h = Height(p);
        AddRibbonVertex(new Vector3(p.x, h, p.y));
        AddRibbonVertex(new Vector3(o.x, h + ribbonWidth * 0.34f, o.y));
    }

    private void AddRibbonVertex(Vector3 v)
    {
        ribbonVertices.Add(v);
        ribbonUVs.Add(groundMesh!.GetUV(v.x, v.z));
        ribbonColours.Add(groundMesh.GetColor(v.x, v.z));
    }

    /// <summary>
    /// Keeps the vertex's height but samples UV and colour again, since both depend on the ground
    /// position.
    /// </summary>
    private void MoveVertex(int index, Vector2 xz)
    {
        var v = ribbonVertices[index];
        v.x = xz.x;
        v.z = xz.y;
        ribbonVertices[index] = v;
        ribbonUVs[index] = groundMesh!.GetUV(v.x, v.z);
        ribbonColours[index] = groundMesh.GetColor(v.x, v.z);
    }

    private static Vector2 Xz(Vector3 v) => new(v.x, v.z);

    private void BuildRibbon(List<Vector2> points)
    {
        int count = points.Count;
        if (count < 2)
        {
            return;
        }
        // Earlier outlines may have left vertices in the lists, so this ring's offsets count from
        // here.
        int first = ribbonVertices.Count;
        var l = OffsetPoint(points, 0);
        AddPointPair(points[0], l);
        var c = OffsetPoint(points, 1);
        var prevC = l;
        var d = c - l;
        float half = step / 2f;
        for (int i = 1; i < count; i++)
        {
            Vector2 outer;
            Vector2 next = default;
            if (i == count - 1)
            {
                // The closing outer point settles halfway between its own offset and the first
                // outer vertex.
                var cc = (c + Xz(ribbonVertices[first + 1])) / 2f;
                outer = (l - cc).magnitude < half ? l : cc;
                // Outer vertices at the start that lie within half a step of the closing point are
                // pulled onto it, so both ends of the ribbon meet there; the first one farther
                // away ends the pull.
                for (int k = first + 1; k < ribbonVertices.Count; k += 2)
                {
                    if ((Xz(ribbonVertices[k]) - outer).magnitude >= half)
                    {
                        break;
                    }
                    MoveVertex(k, outer);
                }
            }
            else
            {
                next = OffsetPoint(points, i + 1);
                // The offset is averaged with its neighbours only while the outer line keeps
                // heading forward; on a turn of 90 degrees or more it stays as it is.
                if (MathUtils.AngleFromToInAbsPi(d, next - l) < MathF.PI / 2f)
                {
                    c = (prevC + c + next) / 3f;
                }
                // A candidate less than half a step from the last outer point is replaced by that
                // point, which narrows the quad to a triangle on tight bends.
                outer = (l - c).magnitude < half ? l : c;
            }
            AddPointPair(points[i], outer);
            int n = ribbonVertices.Count;
            quadScratch[0] = n - 4;
            quadScratch[1] = n - 3;
            quadScratch[2] = n - 2;
            quadScratch[3] = n - 1;
            // The flags gather the groups of all four corners by reference, so they start false
            // for each quad. The tests below are independent: one quad can go into several lists.
            layerBlend = layerLow = layerHigh = false;
            for (int q = 0; q < 4; q++)
            {
                var v = ribbonVertices[quadScratch[q]];
                groundMesh!.ValidGroups(v.x, v.z, ref layerBlend, ref layerLow, ref layerHigh);
            }
            if (layerBlend)
            {
                AddQuad(ribbonTriangles0);
            }
            if (layerLow)
            {
                AddQuad(ribbonTriangles1);
            }
            if (layerHigh)
            {
                AddQuad(ribbonTriangles2);
            }
            // The direction must be taken before l moves on to the new outer point.
            d = outer - l;
            l = outer;
            prevC = c;
            c = next;
        }
        ExtractOuterLine(first);
        BuildInnerBand(outerLine);
    }

    private void AddQuad(List<int> target)
    {
        QuadIndices.Add(target, quadScratch[0], quadScratch[1], quadScratch[2], quadScratch[3]);
    }

    private static float TurnXz(Vector3 a, Vector3 b, Vector3 c) => MathUtils.AngleFromToInAbsPi(Xz(b) - Xz(a), Xz(c) - Xz(b));

    /// <summary>The ribbon's thinned outer edge from <paramref name="first"/> on, into <see cref="outerLine"/>.</summary>
    internal List<Vector3> ExtractOuterLine(int first)
    {
        outerLine.Clear();
        int pairs = (ribbonVertices.Count - first) / 2;
        if (pairs <= 0)
        {
            return outerLine;
        }
        outerLine.Add(ribbonVertices[first + 1]);
        if (pairs < 2)
        {
            return outerLine;
        }
        float half = step / 2f;
        for (int k = 1; k < pairs; k++)
        {
            var v = ribbonVertices[first + 2 * k + 1];
            if (k == pairs - 1)
            {
                // With fewer than two points kept the edge has shrunk to a spot; the emptied line
                // makes BuildInnerBand add nothing.
                if (outerLine.Count < 2)
                {
                    outerLine.Clear();
                    return outerLine;
                }
                var lastKept = outerLine[^1];
                // The same average goes to both ends, which closes the line and leaves it at least
                // three points long.
                var avg = (lastKept + v + outerLine[1]) / 3f;
                outerLine.Add(v);
                outerLine[0] = avg;
                outerLine[^1] = avg;
                return outerLine;
            }
            var kept = outerLine[^1];
            if ((v - kept).magnitude <= half)
            {
                continue;
            }
            var following = ribbonVertices[first + 2 * (k + 1) + 1];
            // A turn sharper than 90 degrees is blunted by averaging the corner with its
            // neighbours.
            outerLine.Add(TurnXz(kept, v, following) > MathF.PI / 2f ? (kept + v + following) / 3f : v);
        }
        return outerLine;
    }

    /// <summary>
    /// Expects a closed line and offsets it to the right of travel, the side the ribbon was widened
    /// to, so the band continues outward from the ribbon.
    /// </summary>
    private void BuildInnerBand(List<Vector3> line)
    {
        int count = line.Count;
        if (count < 2)
        {
            return;
        }
        int first = bandVertices.Count;
        float u = 0f;
        var dPrev = Vector2.zero;
        for (int j = 0; j < count; j++)
        {
            var p = line[j];
            var dj = j < count - 1 ? (Xz(line[j + 1]) - Xz(p)).normalized : dPrev;
            Vector2 offset;
            if (j == 0)
            {
                offset = RightOf(dj) * insideThick;
            }
            else
            {
                var bis = (dPrev + dj).normalized;
                // Opposite directions cancel out and leave no bisector, so the incoming direction
                // stands in.
                if (bis.sqrMagnitude < 1e-12f)
                {
                    bis = dPrev;
                }
                float turn = MathUtils.ConstrainPI(MathF.Atan2(dj.y, dj.x) - MathF.Atan2(dPrev.y, dPrev.x));
                // Lengthens the offset at corners to keep the band's width: a 90 degree turn gives
                // 1.41 times insideThick. The floor of 0.6 caps it at 1.67 times.
                offset = RightOf(bis) * (insideThick / MathF.Max(0.6f, MathF.Cos(turn / 2f)));
            }
            var inner = new Vector3(p.x + offset.x, p.y, p.z + offset.y);
            if (j < count - 1)
            {
                // An inner point too near the last one reuses its position, so the band fans
                // around the corner instead of folding over.
                if (j >= 1 && (Xz(inner) - Xz(bandVertices[^1])).magnitude < insideThick)
                {
                    inner = bandVertices[^1];
                }
                AddBandPair(p, inner, u);
                if (j >= 1)
                {
                    AddBandQuad(bandVertices.Count - 4, bandVertices.Count - 2);
                }
                u += LineUGap;
            }
            else
            {
                // The closing point adds no pair of its own: the first inner vertex is moved to a
                // shared position, near ones follow it, and the last quad joins back to the first
                // pair.
                var firstInner = bandVertices[first + 1];
                var avg = (firstInner + inner) / 2f;
                var lastBand = bandVertices[^1];
                var target = (Xz(avg) - Xz(lastBand)).magnitude < insideThick ? lastBand : avg;
                bandVertices[first + 1] = target;
                for (int k = first + 3; k < bandVertices.Count; k += 2)
                {
                    if ((Xz(bandVertices[k]) - Xz(target)).magnitude >= insideThick)
                    {
                        break;
                    }
                    bandVertices[k] = target;
                }
                AddBandQuad(bandVertices.Count - 2, first);
            }
            dPrev = dj;
        }
    }

    private void AddBandPair(Vector3 p, Vector3 inner, float u)
    {
        bandVertices.Add(p);
        bandVertices.Add(inner);
        bandColours.Add(bandColor);
        bandColours.Add(bandColor);
        bandUVs.Add(new Vector2(u, 0f));
        bandUVs.Add(new Vector2(u, 0.9f));
    }

    /// <summary>
    /// Both arguments are the index of a pair's line vertex; its inner vertex is the next index.
    /// </summary>
    private void AddBandQuad(int previousPair, int thisPair)
    {
        bandTriangles.Add(previousPair);
        bandTriangles.Add(thisPair);
        bandTriangles.Add(previousPair + 1);
        bandTriangles.Add(previousPair + 1);
        bandTriangles.Add(thisPair);
        bandTriangles.Add(thisPair + 1);
    }
}
