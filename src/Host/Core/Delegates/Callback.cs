namespace Host.Core.Delegates;

/// <summary>Result delegate without an argument (for example a finished scene load).</summary>
public delegate void Callback();
