using Lumo.Engine.Media;
using Lumo.Engine.Ui;

namespace Lumo.Engine.Rendering;

/// <summary>One call of an overlay's painter, kept so that the renderer sees whether the overlays drew what they drew last frame.</summary>
internal readonly record struct OverlayCall(string? Text, RectF Rect, Color Color, float CornerRadius, int FontSize, TextAnchor Alignment);
