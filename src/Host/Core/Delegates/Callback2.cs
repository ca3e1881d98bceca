namespace Host.Core.Delegates;

/// <summary>Result delegate with two arguments (for example a finished bundle download: name and priority).</summary>
public delegate void Callback2<in T, in U>(T arg1, U arg2);
