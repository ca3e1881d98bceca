/*
 * Declares one empty static class that carries no state or behaviour.
 */
namespace Host.Content;

internal static class AssemblyMarker
{
}
