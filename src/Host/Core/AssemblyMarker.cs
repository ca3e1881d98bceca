/*
 * Holds no state or behaviour: an empty static class, visible only inside its assembly.
 */
namespace Host.Core;

internal static class AssemblyMarker
{
}
