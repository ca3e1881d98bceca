/*
 * Declares an empty static class with no state or behaviour.
 */
namespace Host.Ui;

internal static class AssemblyMarker
{
}
