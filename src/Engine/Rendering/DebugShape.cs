using System.Numerics;
using Lumo.Engine.Media;

namespace Lumo.Engine.Rendering;

internal enum DebugShapeKind
{
    Rect,
    Line,
    Circle,
}

/// <summary>One queued outline, in screen pixels with a top-left origin.</summary>
internal readonly record struct DebugShape(DebugShapeKind Kind, Vector2 A, Vector2 B, float Radius, Color Color, int Segments, bool Filled);
