/*
 * Selects how a draw step is bounded, tested for cover and painted.
 */
namespace Lumo.Engine.Rendering;

internal enum DrawKind
{
    Clear,
    Image,
    Text,
}
