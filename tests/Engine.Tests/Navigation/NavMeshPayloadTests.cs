/*
 * Checks the binary form of surface data: a header followed by one byte per cell. A small sample
 * is encoded, decoded and encoded again, and damaged copies of it must be refused with a
 * BundleFormatException. The same bytes are then loaded through an asset bundle, where damage
 * shows as a null asset and a logged error instead of an exception. FromGrid is held to similar
 * limits when data is built in code.
 */
using System.Buffers.Binary;
using Engine.Bundles;
using Engine.Diagnostics;
using Engine.Navigation;
using Engine.Tests.Bundles;

namespace Engine.Tests.Navigation;

public class NavMeshPayloadTests : NavigationFixture
{
    private readonly BundleScope bundles;

    public NavMeshPayloadTests() => bundles = new BundleScope();

    public override void Dispose()
    {
        // Released in reverse order of construction: the base fixture was set up before the
        // bundles.
        bundles.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Three cells wide and two high. The value 255 marks a closed cell, which GetArea reports as
    /// -1; 0, 7 and 31 are areas, which leaves four walkable cells.
    /// </summary>
    private static NavMeshData Sample() =>
        NavMeshData.FromAreas(3, 3, 2, [0, 255, 7, 31, 0, 255], 0.5f, new Vector3(-4f, 1.25f, 10f));

    [Fact]
    public void RoundTripKeepsEveryCellAndTheHeader()
    {
        var bytes = NavMeshPayload.Encode(Sample());
        Assert.Equal(NavMeshPayload.HeaderSize + 6, bytes.Length);
        var back = NavMeshData.FromContent(NavMeshPayload.Decode(bytes));
        Assert.Equal(3, back.agentTypeID);
        Assert.Equal((3, 2, 0.5f), (back.width, back.height, back.cellSize));
        Assert.True(back.origin.Equals(new Vector3(-4f, 1.25f, 10f)));
        // Cells are stored row by row, so index 4 is column 1 of row 1.
        Assert.Equal([0, -1, 7, 31, 0, -1], Enumerable.Range(0, 6).Select(i => back.GetArea(i % 3, i / 3)));
        // Column 3 lies outside the grid and reads like a closed cell.
        Assert.Equal(-1, back.GetArea(3, 0));
        Assert.Equal(4, back.WalkableCount);
        Assert.Equal(bytes, NavMeshPayload.Encode(back));
    }

    /// <summary>
    /// Each entry spoils one field of an otherwise valid payload. Width 4 claims 4 × 2 = 8 cells
    /// where 6 bytes follow. An origin of 999,999 puts the far side at 999,999 + 3 × 0.5 =
    /// 1,000,000.5. The values 32 and 254 lie just outside the valid ones, 0 to 31 and 255.
    /// </summary>
    public static TheoryData<string, int, byte[]> Damage => new()
    {
        // what, offset, bytes written there
        { "magic", 0, "ENAW"u8.ToArray() },
        { "version", 4, [2, 0] },
        { "flags", 6, [1, 0] },
        { "width over the cap", 12, U16(NavMeshPayload.MaxSide + 1) },
        { "height over the cap", 14, U16(60000) },
        { "width without its cells", 12, U16(4) },
        { "cell side zero", 16, F32(0f) },
        { "cell side negative", 16, F32(-1f) },
        { "cell side not a number", 16, F32(float.NaN) },
        { "cell side huge", 16, F32(1e9f) },
        { "origin infinite", 20, F32(float.PositiveInfinity) },
        { "origin far away", 28, F32(2e6f) },
        { "grid reaching past the world's edge", 20, F32(999_999f) },
        { "cells too small to tell apart so far out", 20, F32(3_000f) },
        { "cell value 32", NavMeshPayload.HeaderSize + 1, [32] },
        { "cell value 254", NavMeshPayload.HeaderSize + 5, [254] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedHeadersAndCellsAreRefused(string what, int offset, byte[] patch)
    {
        var bytes = NavMeshPayload.Encode(Sample());
        patch.CopyTo(bytes, offset);
        // Assert.Throws wants exactly this type, so an index or argument exception escaping from
        // the decoder fails the test.
        var e = Assert.Throws<BundleFormatException>(() => NavMeshPayload.Decode(bytes));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(NavMeshPayload.HeaderSize - 1)]
    [InlineData(NavMeshPayload.HeaderSize + 5)]
    [InlineData(NavMeshPayload.HeaderSize + 7)]
    public void TruncatedOrLongPayloadsAreRefused(int length)
    {
        var bytes = NavMeshPayload.Encode(Sample());
        var cut = new byte[length];
        // For the longer length the extra byte stays 0, which is a valid cell value, so only the
        // length check can refuse it.
        bytes.AsSpan(0, Math.Min(length, bytes.Length)).CopyTo(cut);
        Assert.Throws<BundleFormatException>(() => NavMeshPayload.Decode(cut));
    }

    [Fact]
    public void SurfaceFarOutWithCellsLargeEnoughDecodes()
    {
        // Counterpart to the refused origin of 3,000: at 2,000, cells of 0.5 are still accepted.
        var data = NavMeshData.FromGrid(0, 2, 2, [true, true, true, true], 0.5f, new Vector3(2_000f, 0f, -2_000f));
        Assert.Equal(2_000f, NavMeshPayload.Decode(NavMeshPayload.Encode(data)).Origin.x);
    }

    [Fact]
    public void TheLargestSurfaceDecodes()
    {
        // The cap is inclusive: MaxSide passes here, while MaxSide + 1 is refused above.
        var side = NavMeshPayload.MaxSide;
        var data = NavMeshData.FromGrid(0, side, side, new bool[side * side], 1f, Vector3.zero);
        Assert.Equal(side, NavMeshPayload.Decode(NavMeshPayload.Encode(data)).Height);
    }

    [Fact]
    public void BundleEntryLoadsAsSurfaceDataAndADamagedOneAsNullWithALoggedError()
    {
        var w = new BundleWriter("td_roads_p");
        w.Add("Assets/HotRes/td_roads_p/road_01_n.asset", BundleAssetKind.NavMesh, NavMeshPayload.Encode(Sample()));
        // Only the first 20 bytes are stored, so the payload breaks off before the origin.
        w.Add("Assets/HotRes/td_roads_p/road_01_b.asset", BundleAssetKind.NavMesh, NavMeshPayload.Encode(Sample()).AsSpan(0, 20));
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;

        var data = bundle.LoadAsset<NavMeshData>("road_01_n.asset")!;
        Assert.Equal(3, data.agentTypeID);
        Assert.Equal("road_01_n", data.Name);

        Assert.Null(bundle.LoadAsset<NavMeshData>("road_01_b.asset"));
        // The log must name the asset, since the null result does not say what went wrong.
        Assert.Contains(bundles.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("road_01_b", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last row supplies as many cells as its shape needs, so only the width over the cap can
    /// be the reason for refusal.
    /// </summary>
    [Theory]
    [InlineData(-1, 2, 4, 1f)]
    [InlineData(2, 2, 3, 1f)]
    [InlineData(2, 2, 4, 0f)]
    [InlineData(NavMeshPayload.MaxSide + 1, 1, NavMeshPayload.MaxSide + 1, 1f)]
    public void FromGridRefusesShapesThePayloadCouldNotHold(int width, int height, int cells, float cellSize)
    {
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(() => NavMeshData.FromGrid(0, width, height, new bool[cells], cellSize, Vector3.zero));
    }

    /// <summary>
    /// Little-endian, as the header stores it. Values must fit in 0 to 65535, because the cast
    /// keeps only the low 16 bits.
    /// </summary>
    private static byte[] U16(int v)
    {
        var b = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v);
        return b;
    }

    private static byte[] F32(float v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, v);
        return b;
    }
}
