/*
 * Carries no state or behaviour, only a type that typeof can name.
 */
namespace Host.Net;

internal static class AssemblyMarker
{
}
