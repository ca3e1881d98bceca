namespace Host.Terrain;

/// <summary>Theme of a cell; selects its materials.</summary>
public enum ThemeType : uint
{
    eDirt = 0,
    eGreen = 1,
    eBlack = 2,
}
