/*
 * Holds no state or behaviour; its typeof leads to the containing assembly.
 */
namespace Host.Script;

internal static class AssemblyMarker
{
}
