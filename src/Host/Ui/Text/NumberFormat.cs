namespace RTLService;

/// <summary>How the right-to-left converter writes digits. Only <see cref="Context"/> (unchanged) is used by the game.</summary>
public enum NumberFormat : byte
{
    Arabic = 0,
    Farsi = 1,
    English = 2,
    Context = 3,
}
