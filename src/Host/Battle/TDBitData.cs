namespace Host.Battle;

/// <summary>A bit field of the battle grid's cell word. Immutable.</summary>
public readonly struct TDBitData
{
    public readonly uint mask;
    public readonly uint clearMask;
    public readonly int shift;

    /// <summary>The field of <paramref name="bits"/> bits starting at bit <paramref name="shift"/>.</summary>
    public TDBitData(int shift, int bits)
    {
        this.shift = shift;
        mask = (uint)((1UL << bits) - 1) << shift;
        clearMask = ~mask;
    }

    private TDBitData(uint mask, int shift)
    {
        this.mask = mask;
        clearMask = ~mask;
        this.shift = shift;
    }

    /// <summary>One field covering both, read and written as one number from the lower shift.</summary>
    public static TDBitData operator |(TDBitData a, TDBitData b) => new(a.mask | b.mask, Math.Min(a.shift, b.shift));

    public static TDBitData BitwiseOr(TDBitData a, TDBitData b) => a | b;

    /// <summary>The field's value in <paramref name="cell"/>.</summary>
    public uint Get(uint cell) => (cell & mask) >> shift;

    /// <summary><paramref name="cell"/> with the field set to <paramref name="value"/>, cut to the field's width.</summary>
    public uint Set(uint cell, uint value) => (cell & clearMask) | ((value << shift) & mask);
}

/// <summary>Terrain level of a battle cell.</summary>
public enum TDTerrainType
{
    eLow = 0,
    eGround = 1,
    eHigh = 2,
    eSlope = 3,
}

/// <summary>Whether a cell is a decoration's root or an offset cell of it.</summary>
public enum TDDecorateState
{
    eRoot = 0,
    eOffset = 1,
}

/// <summary>Entry or exit mark of a battle cell.</summary>
public enum TDEnterExit
{
    eNone = 0,
    eEnter = 1,
    eExit = 2,
}
