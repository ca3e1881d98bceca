using Engine;

namespace Host.Core.Delegates;

/// <summary>Result delegate that receives one engine object.</summary>
public delegate void CallbackObj(EngineObject obj);
