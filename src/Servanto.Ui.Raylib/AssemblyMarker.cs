/*
 * Declares one memberless static type, usable in typeof but never instantiated.
 */
namespace Servanto.Ui.Raylib;

internal static class AssemblyMarker
{
}
