using System.Collections;

namespace Host.Core.Delegates;

/// <summary>Makes a resumable per-frame routine when called.</summary>
public delegate IEnumerator EnumeratorDelegate();
