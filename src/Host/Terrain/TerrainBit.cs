namespace Host.Terrain;

/// <summary>
/// One bit field of the packed cell word: where it sits and how to read and write it.
/// Immutable; the cell word's fields are built once as statics of <see cref="TerrainMapData"/>.
/// </summary>
public readonly struct TerrainBit
{
    /// <summary>The field's bits within the word.</summary>
    public readonly uint mask;

    /// <summary>The complement of <see cref="mask"/>.</summary>
    public readonly uint clearMask;

    /// <summary>Position of the field's lowest bit.</summary>
    public readonly int shift;

    /// <summary>A field of <paramref name="length"/> bits starting at bit <paramref name="start"/>.</summary>
    public TerrainBit(int start, int length)
    {
        mask = (uint)((1UL << length) - 1) << start;
        clearMask = ~mask;
        shift = start;
    }

    private TerrainBit(uint mask, int shift)
    {
        this.mask = mask;
        clearMask = ~mask;
        this.shift = shift;
    }

    /// <summary>The field's value in <paramref name="word"/>.</summary>
    public uint Get(uint word) => (word & mask) >> shift;

    /// <summary>
    /// Writes <paramref name="value"/> into the field. The value is not masked: callers pass values
    /// that fit, since a wider one spills into the fields above.
    /// </summary>
    public void Set(ref uint word, uint value) => word = (word & clearMask) | (value << shift);

    /// <summary>Two adjacent fields read and written as one number.</summary>
    public static TerrainBit operator |(TerrainBit a, TerrainBit b) => new(a.mask | b.mask, Math.Min(a.shift, b.shift));

    /// <summary>Same as the <c>|</c> operator.</summary>
    public static TerrainBit BitwiseOr(TerrainBit a, TerrainBit b) => a | b;
}
