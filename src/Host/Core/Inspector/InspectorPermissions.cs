namespace Host.Core.Inspector;

/// <summary>Which properties the inspector shows.</summary>
public enum InspectorPermissions
{
    /// <summary>Only marked properties.</summary>
    Selective = 0,

    /// <summary>Every property that is not private.</summary>
    AllNonPrivate = 1,
}
