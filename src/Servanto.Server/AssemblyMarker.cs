/*
 * Gives this assembly a type without members or behaviour.
 */
namespace Servanto.Server;

internal static class AssemblyMarker
{
}
