/*
 * Declares an empty static class that holds no state or behaviour.
 */
namespace Servanto.Printer;

internal static class AssemblyMarker
{
}
