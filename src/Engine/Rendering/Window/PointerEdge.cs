using System.Numerics;

namespace Lumo.Engine.Rendering.Window;

/// <summary>The left button going down or up at a point of the window (window pixels, top-left origin).</summary>
internal readonly record struct PointerEdge(bool Down, Vector2 Position);
