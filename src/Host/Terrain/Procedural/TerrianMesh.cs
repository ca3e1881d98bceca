/*
 * Turns the terrain's height and layer samples into one render mesh around a moving window of
 * cells. MoveTo drives a build: BeginAt swaps the last build's buffers into the prev fields, each
 * visible cell is then copied by CopyCellTriangles or sampled by BuildCell, and StitchLodSeams
 * runs before the upload. Both routes meet in vertexMap, so neighbouring cells share vertices
 * whichever way they were made. OnInitiate must run first, since it sizes the maps from divisions,
 * cols and rows. Origins, maps and lists are shared state that holds good only until the next
 * BeginAt.
 */
using Engine;

namespace Host.Terrain.Procedural;

/// <summary>
/// The procedural ground mesh: rebuilt for the visible cells of each window row when the window moves,
/// copying cells that the previous build already had; cells near a layer edge or in the low height band
/// are subdivided and their seams stitched. Three submeshes: blend band, low layer, high layer.
/// Main thread only.
/// </summary>
public sealed class TerrianMesh : DynamicMesh, ITerrainMesh
{
    /// <summary>Width of a blend band in layer value.</summary>
    public const float BlendBand = 0.05f;

    private const int Submeshes = 3;

    private bool allianceChanged;
    private float cellSize;
    private int originCol, originRow;
    private int prevOriginCol, prevOriginRow;
    private bool reusePrevious;
    private int uvOffsetX, uvOffsetZ;
    /// <summary>
    /// Step between rows in the vertex map keys, where key = sx + sz * vertexStride. It exceeds the
    /// largest sx, divisions * cols, so a key splits back into sx and sz without ambiguity.
    /// </summary>
    private int vertexStride;
    private int mapRows;
    /// <summary>
    /// Index + 1 of the vertex at each sub-vertex key, with 0 for none, so Array.Clear is enough to
    /// empty it.
    /// </summary>
    private int[] vertexMap = [];
    private int[] prevVertexMap = [];
    private List<int> lowTriangles = [];
    private List<int> highTriangles = [];
    private List<int> blendTriangles;
    private List<Color> colours = [];
    private int[] cellLod = [];
    /// <summary>
    /// Added to a previous mesh-relative position to make it relative to the new mesh origin.
    /// </summary>
    private Vector3 originShift;
    // For each vertex of the previous build: its index + 1 in this build (0 = not yet copied).
    private int[] prevRemap = [];
    // Per cell and submesh: start and count of its indices (full ints, so no window size overflows them).
    private int[] cellRunStart = [];
    private int[] cellRunCount = [];
    private int[] prevCellRunStart = [];
    private int[] prevCellRunCount = [];
    // Sub-vertex key of every vertex (-1 when outside the window), so copies can enter the vertex map.
    private List<int> vertexKeys = [];
    private List<int> prevVertexKeys = [];
    /// <summary>
    /// Starts as the inherited vertices list but trades places with prevVertices on each reusing
    /// build, so code here must go through this field and not the inherited one. The same holds for
    /// blendTriangles and the inherited triangles.
    /// </summary>
    private List<Vector3> currentVertices;
    private List<Vector3> prevVertices = [];
    private List<Color> prevColours = [];
    private List<int> prevBlendTriangles = [];
    private List<int> prevLowTriangles = [];
    private List<int> prevHighTriangles = [];
    /// <summary>
    /// Submeshes the quad in progress belongs to, gathered from its four corners.
    /// </summary>
    private bool layerBlend, layerLow, layerHigh;

    public TerrianMesh()
    {
        blendTriangles = triangles;
        currentVertices = vertices;
    }

    /// <summary>The owning terrain.</summary>
    public Terrian terrian => terrain ?? throw new InvalidOperationException("TerrianMesh is not initiated.");

    /// <summary>Vertices of the last build.</summary>
    public int BuiltVertexCount => currentVertices.Count;

    /// <summary>Vertex positions of the last build, relative to the terrain's position at that build.</summary>
    public IReadOnlyList<Vector3> BuiltVertices => currentVertices;

    /// <summary>Index list of one submesh of the last build.</summary>
    public IReadOnlyList<int> BuiltTriangles(int submesh) => submesh switch
    {
        0 => blendTriangles,
        1 => lowTriangles,
        _ => highTriangles,
    };

    /// <summary>0 not built, 1 whole, 2 subdivided, for window cell (c, r) of the last build.</summary>
    public int CellLod(int c, int r) => c < 0 || r < 0 || c >= cols || r >= rows ? 0 : cellLod[c + r * cols];

    /// <summary>True when the last build reused the one before.</summary>
    public bool ReusedPrevious => reusePrevious;

    /// <summary>The next build starts from scratch, as after a zoom change.</summary>
    internal void ForgetPrevious() => cellSize = 0f;

    /// <summary>
    /// Allocates both sets of maps and run tables at equal size, because BeginAt swaps them.
    /// Setting cellSize to zero makes the first build start from scratch.
    /// </summary>
    public override void OnInitiate()
    {
        vertexStride = divisions * (cols + 1);
        mapRows = divisions * rows + 1;
        vertexMap = new int[vertexStride * mapRows];
        prevVertexMap = new int[vertexStride * mapRows];
        cellRunStart = new int[rows * cols * Submeshes];
        cellRunCount = new int[rows * cols * Submeshes];
        prevCellRunStart = new int[rows * cols * Submeshes];
        prevCellRunCount = new int[rows * cols * Submeshes];
        cellLod = new int[rows * cols];
        cellSize = 0f;
    }

    public override void BeginAt(int originCol, int originRow)
    {
        // Read before the base call, which sets the new meshOrigin; originShift needs both.
        var oldOrigin = meshOrigin;
        base.BeginAt(originCol, originRow);
        if (mesh != null)
        {
            mesh.SubMeshCount = Submeshes;
        }
        float unit = terrian.subCellSize * terrian.scaleFactor;
        // Old cells line up with new ones only at the same cell size, so any change of scale drops
        // the reuse. The prev buffers are then left stale, and readers must test reusePrevious
        // first.
        reusePrevious = cellSize == unit;
        if (!reusePrevious)
        {
            cellSize = unit;
        }
        else
        {
            // The fields still hold the last build's origin here; the parameters of the same name
            // replace them only at the end of the method.
            prevOriginCol = this.originCol;
            prevOriginRow = this.originRow;
            originShift = oldOrigin - meshOrigin;
            (vertexMap, prevVertexMap) = (prevVertexMap, vertexMap);
            (currentVertices, prevVertices) = (prevVertices, currentVertices);
            (colours, prevColours) = (prevColours, colours);
            (cellRunStart, prevCellRunStart) = (prevCellRunStart, cellRunStart);
            (cellRunCount, prevCellRunCount) = (prevCellRunCount, cellRunCount);
            (blendTriangles, prevBlendTriangles) = (prevBlendTriangles, blendTriangles);
            (lowTriangles, prevLowTriangles) = (prevLowTriangles, lowTriangles);
            (highTriangles, prevHighTriangles) = (prevHighTriangles, highTriangles);
            (vertexKeys, prevVertexKeys) = (prevVertexKeys, vertexKeys);
            // Sized from the previous build, whatever its vertex count.
            if (prevRemap.Length < prevVertices.Count)
            {
                prevRemap = new int[Math.Max(prevVertices.Count, prevRemap.Length * 2)];
            }
            // Entries left from an earlier build would point copies at wrong vertices, so the part
            // in use is zeroed.
            Array.Clear(prevRemap, 0, prevVertices.Count);
        }
        vertexCount = 0;
        Array.Clear(vertexMap);
        Array.Clear(cellLod);
        Array.Clear(cellRunStart);
        Array.Clear(cellRunCount);
        currentVertices.Clear();
        uvs.Clear();
        colours.Clear();
        vertexKeys.Clear();
        blendTriangles.Clear();
        lowTriangles.Clear();
        highTriangles.Clear();
        this.originCol = originCol;
        this.originRow = originRow;
        // The cast and integer division round toward zero to a multiple of ControlScale: with a
        // ControlScale of 8, -37 becomes -32. The offset offsets the growth of uvScale * x far
        // from the world origin while moving the texture by whole ControlScale steps only.
        uvOffsetX = (int)(-originCol * cellSize * uvScale) / ControlScale * ControlScale;
        uvOffsetZ = (int)(-originRow * cellSize * uvScale) / ControlScale * ControlScale;
        allianceChanged = terrian.IsAllianceChanged;
    }

    /// <summary>
    /// Rebuilds and uploads the mesh for a window whose first cell is (originCol, originRow). Does
    /// nothing until both terrain and mesh exist.
    /// </summary>
    public override void MoveTo(int originCol, int originRow)
    {
        if (terrain == null || mesh == null)
        {
            return;
        }
        BeginAt(originCol, originRow);
        for (int r = 0; r < rows; r++)
        {
            terrian.GetRowSpan(r, out var first, out var last);
            if (first >= last)
            {
                continue;
            }
            // The span's last column is included, so a span of 3 to 5 builds cells 3, 4 and 5, cut
            // off at the window's width.
            for (int c = first; c <= last && c < cols; c++)
            {
                // List lengths before the cell is added; the difference afterwards is the cell's
                // run in each submesh.
                int b0 = blendTriangles.Count, l0 = lowTriangles.Count, h0 = highTriangles.Count;
                // The same world cell in the previous window: if the origin column went from 10 to
                // 12, cell 3 was cell 5.
                int pc = c + originCol - prevOriginCol, pr = r + originRow - prevOriginRow;
                if (reusePrevious && pc >= 0 && pc < cols && pr >= 0 && pr < rows)
                {
                    int prev = (pc + pr * cols) * Submeshes;
                    bool any = false;
                    any |= CopyCellTriangles(blendTriangles, prevBlendTriangles, prev);
                    any |= CopyCellTriangles(lowTriangles, prevLowTriangles, prev + 1);
                    any |= CopyCellTriangles(highTriangles, prevHighTriangles, prev + 2);
                    // No indices in any submesh means the previous build had skipped this cell, so
                    // it has to be built now.
                    if (!any)
                    {
                        BuildCell(c, r);
                    }
                }
                else
                {
                    BuildCell(c, r);
                }
                int cell = c + r * cols;
                int added = Record(cell * Submeshes, b0, blendTriangles.Count);
                added = Math.Max(added, Record(cell * Submeshes + 1, l0, lowTriangles.Count));
                added = Math.Max(added, Record(cell * Submeshes + 2, h0, highTriangles.Count));
                // A whole cell is one quad, at most 6 indices per submesh. A subdivided one has at
                // least 4 quads over 3 submeshes, so one of them gets 12 or more. Counting indices
                // gives copied cells their level without sampling the terrain again.
                cellLod[cell] = added >= 7 ? 2 : 1;
            }
        }
        // Must follow the last cell, as a seam needs the levels of both neighbours, and precede
        // the upload, as it edits vertex heights.
        StitchLodSeams();
        mesh.SetVertices(currentVertices);
        mesh.SetUVs(0, uvs);
        mesh.SetColors(colours);
        mesh.SetTriangles(blendTriangles, 0);
        mesh.SetTriangles(lowTriangles, 1);
        mesh.SetTriangles(highTriangles, 2);
        // Comes last because normals are derived from the uploaded positions and triangles.
        mesh.RecalculateNormals();
    }

    private int Record(int slot, int start, int end)
    {
        cellRunStart[slot] = start;
        cellRunCount[slot] = end - start;
        return end - start;
    }

    /// <summary>
    /// Appends one submesh run of a previous cell, translating each old index through prevRemap and
    /// copying a vertex the first time it is met. Returns false when the run is empty.
    /// </summary>
    private bool CopyCellTriangles(List<int> target, List<int> previous, int slot)
    {
        int count = prevCellRunCount[slot];
        if (count == 0)
        {
            return false;
        }
        int start = prevCellRunStart[slot];
        for (int i = 0; i < count; i++)
        {
            int p = previous[start + i];
            int index = prevRemap[p] - 1;
            target.Add(index >= 0 ? index : CopyPreviousVertex(p));
        }
        return true;
    }

    /// <summary>
    /// Appends a previous vertex to this build and returns its new index. Height is kept as it was,
    /// including any seam adjustment. Positions, uvs, colours and keys must each gain one entry
    /// here, since they are matched by index.
    /// </summary>
    private int CopyPreviousVertex(int p)
    {
        var position = prevVertices[p] + originShift;
        int index = currentVertices.Count;
        currentVertices.Add(position);
        float x = position.x + meshOrigin.x, z = position.z + meshOrigin.z;
        // Recomputed, not copied, because the UV offsets change with the window origin.
        uvs.Add(GetUV(x, z));
        colours.Add(allianceChanged ? GetColor(x, z) : prevColours[p]);
        prevRemap[p] = index + 1;
        // The copy takes its place in this build's map, so a neighbour built anew finds it.
        int key = -1;
        int pk = prevVertexKeys[p];
        if (pk >= 0)
        {
            // With divisions 4 and 10 columns the stride is 44, so key 95 is sx 7, sz 2. If the
            // origin moved one column right, sx becomes 3 and the new key is 91.
            int sx = pk % vertexStride - divisions * (originCol - prevOriginCol);
            int sz = pk / vertexStride - divisions * (originRow - prevOriginRow);
            if (sx >= 0 && sx <= divisions * cols && sz >= 0 && sz < mapRows)
            {
                key = sx + sz * vertexStride;
                if (vertexMap[key] == 0)
                {
                    vertexMap[key] = index + 1;
                }
            }
        }
        vertexKeys.Add(key);
        vertexCount++;
        return index;
    }

    /// <summary>
    /// Samples the cell at its centre and picks its level: one quad, or divisions × divisions
    /// quads.
    /// </summary>
    private void BuildCell(int c, int r)
    {
        var t = terrian;
        float x = cellSize * (c + originCol + 0.5f), z = cellSize * (r + originRow + 0.5f);
        float h = t.CalY(x, z);
        float d = t.scaleFactor * 0.5f + 0.6f;
        // At a scaleFactor of 1, d is 1.1, so centre heights between -0.22 and 0.605 times Scale
        // are subdivided.
        int n = (h < d * 0.55f * t.Scale && h > d * -0.2f * t.Scale) || IsNearLayerEdge(x, z, d) ? divisions : 1;
        BuildCellQuads(c, r, Math.Max(n, 1));
    }

    /// <summary>
    /// Accepts only thin strips just outside the range 0 to 1. With s = 1.1 these are -0.055 to 0
    /// and 1 to 1.055; values from 0 to 1 themselves give false.
    /// </summary>
    private bool IsNearLayerEdge(float x, float z, float s)
    {
        float v = terrian.GetLayerValue(x, z);
        return v < 0f ? v > -BlendBand * s : v > 1f && v - 1f < BlendBand * s;
    }

    private void BuildCellQuads(int c, int r, int n)
    {
        // Sub-vertex step of a quad: 1 when subdivided, divisions when whole, so both levels use
        // the same key grid and share corners.
        int d = divisions, a = d / n;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                // Reset for each quad, since GetVertexIndex only ever sets flags. A quad whose
                // corners fall in different groups is added to several submeshes with the same
                // vertices.
                layerBlend = layerLow = layerHigh = false;
                int sx = c * d + j * a, sz = r * d + i * a;
                quadScratch[0] = GetVertexIndex(sx, sz);
                quadScratch[1] = GetVertexIndex(sx + a, sz);
                quadScratch[2] = GetVertexIndex(sx, sz + a);
                quadScratch[3] = GetVertexIndex(sx + a, sz + a);
                if (layerBlend)
                {
                    AddQuadTriangles(blendTriangles);
                }
                if (layerLow)
                {
                    AddQuadTriangles(lowTriangles);
                }
                if (layerHigh)
                {
                    AddQuadTriangles(highTriangles);
                }
            }
        }
    }

    /// <summary>
    /// Returns the vertex at a sub-vertex position, reusing one if possible and sampling the
    /// terrain otherwise.
    /// </summary>
    private int GetVertexIndex(int sx, int sz)
    {
        int index = FindVertex(sx, sz);
        float x = cellSize * (originCol + (float)sx / divisions);
        float z = cellSize * ((float)sz / divisions + originRow);
        if (index < 0)
        {
            index = currentVertices.Count;
            currentVertices.Add(new Vector3(x, terrian.CalY(x, z), z) - meshOrigin);
            uvs.Add(GetUV(x, z));
            colours.Add(GetColor(x, z));
            int key = sx + sz * vertexStride;
            vertexMap[key] = index + 1;
            vertexKeys.Add(key);
            vertexCount++;
        }
        // Also needed for a reused vertex, because the flags describe the current quad and not the
        // vertex.
        ValidGroups(x, z, ref layerBlend, ref layerLow, ref layerHigh);
        return index;
    }

    /// <summary>
    /// Looks in this build's map, then in the previous one, copying a hit across. Returns -1 when
    /// neither has the vertex.
    /// </summary>
    private int FindVertex(int sx, int sz)
    {
        int e = vertexMap[sx + sz * vertexStride];
        if (e > 0)
        {
            return e - 1;
        }
        if (!reusePrevious)
        {
            return -1;
        }
        // Bounds on the previous sub-vertex itself, so its far-edge vertices are found too.
        int psx = sx + divisions * (originCol - prevOriginCol);
        int psz = sz + divisions * (originRow - prevOriginRow);
        if (psx < 0 || psx > divisions * cols || psz < 0 || psz >= mapRows)
        {
            return -1;
        }
        int pe = prevVertexMap[psx + psz * vertexStride];
        if (pe == 0)
        {
            return -1;
        }
        int p = pe - 1;
        int reused = prevRemap[p] - 1;
        return reused >= 0 ? reused : CopyPreviousVertex(p);
    }

    /// <summary>
    /// Checks only the right-hand and next-row neighbours, so each shared edge is handled once.
    /// </summary>
    private void StitchLodSeams()
    {
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                int lod = cellLod[c + r * cols];
                if (lod == 0)
                {
                    continue;
                }
                if (c + 1 < cols)
                {
                    FixEdgeHeights(c + 1, r, lod, true);
                }
                if (r + 1 < rows)
                {
                    FixEdgeHeights(c, r + 1, lod, false);
                }
            }
        }
    }

    /// <summary>
    /// Works on the first-column edge of cell (c, r) when vertical, otherwise on its first-row
    /// edge. Where a whole and a subdivided cell meet, the inner edge vertices are put on the
    /// straight line between the corners, which closes the gap against the whole cell's single
    /// edge.
    /// </summary>
    private void FixEdgeHeights(int c, int r, int lod, bool vertical)
    {
        int other = cellLod[c + r * cols];
        if (other == 0 || other == lod)
        {
            return;
        }
        float h0 = CornerHeight(c, r);
        float h1 = vertical ? CornerHeight(c, r + 1) : CornerHeight(c + 1, r);
        int d = divisions;
        // Corners are left out, as both cells already share them. With 4 divisions and corner
        // heights 2 and 6, the inner vertices get 3, 4 and 5, less the mesh origin's height.
        for (int i = 1; i < d; i++)
        {
            int sx = vertical ? c * d : c * d + i;
            int sz = vertical ? r * d + i : r * d;
            if (sx >= vertexStride || sz >= mapRows)
            {
                continue;
            }
            int e = vertexMap[sx + sz * vertexStride];
            if (e > 0)
            {
                var v = currentVertices[e - 1];
                v.y = h0 + (h1 - h0) * i / d - meshOrigin.y;
                currentVertices[e - 1] = v;
            }
        }
    }

    /// <summary>
    /// World height, sampled from the terrain and not read from the mesh.
    /// </summary>
    private float CornerHeight(int c, int r) => terrian.CalY(cellSize * (c + originCol), cellSize * (r + originRow));

    /// <summary>True when the sub-cell rectangle at world (x, z) is on screen.</summary>
    public bool IsVisible(float x, float z, int w, int h) =>
        terrian.IsSubRectVisible(Mathf.RoundToInt(x / cellSize) - originCol, Mathf.RoundToInt(z / cellSize) - originRow, w, h);

    /// <summary>Sets the layer-group flags of the point (never clears them).</summary>
    public void ValidGroups(float x, float z, ref bool blend, ref bool low, ref bool high)
    {
        // The sign picks the layer and a magnitude below 1 adds the blend band: -1 gives low only,
        // -0.4 low and blend, 0 blend only, 1 high only. No finite value leaves a point without a
        // group.
        float g = terrian.GetLayerBlend(x, z);
        if (g < 0f)
        {
            low = true;
        }
        else if (g > 0f)
        {
            high = true;
        }
        if (MathF.Abs(g) < 1f)
        {
            blend = true;
        }
    }

    /// <summary>Ground texture coordinates at world (x, z).</summary>
    public Vector2 GetUV(float x, float z) => new(uvScale * x + uvOffsetX, uvScale * z + uvOffsetZ);

    /// <summary>Territory coverage × 0.2 in rgb, layer strength in alpha.</summary>
    public Color GetColor(float x, float z)
    {
        // Stored in the vertex colours, so copies keep the old value unless allianceChanged was
        // set when the build began.
        float k = 0.2f * terrian.GetInAlliance(x, z);
        return new Color(k, k, k, MathF.Abs(terrian.GetLayerBlend(x, z)));
    }
}
