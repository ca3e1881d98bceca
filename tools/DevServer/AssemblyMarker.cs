/*
 * Declares an empty static type with no state or behaviour, which code can name, as in typeof, but
 * not instantiate.
 */
namespace DevServer;

internal static class AssemblyMarker
{
}
