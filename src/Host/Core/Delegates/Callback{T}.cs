namespace Host.Core.Delegates;

/// <summary>Result delegate with one argument; a <c>Callback&lt;string&gt;</c> gets "" when there is no result.</summary>
public delegate void Callback<in T>(T arg);
