/*
 * Provides an empty, stateless type through which typeof can reach this assembly.
 */
namespace Host.Boot;

internal static class AssemblyMarker
{
}
