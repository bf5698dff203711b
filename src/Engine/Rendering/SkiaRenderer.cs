/*
 * Turns the scenes' UI into an ordered list of draw steps, compares it with the previous frame's
 * list and repaints only the differing rectangle on a surface kept between frames. Render runs the
 * stages in a fixed order: Prepare, collecting through the UI walk, RecordOverlay, Changes, the
 * swap of the old and new lists, then Draw. The Collect methods only append steps, and the Draw
 * methods only read them, so nothing is painted until the comparison is done. The drawing methods
 * share one paint, which each must leave without a shader or colour filter. The pixel readers need
 * at least one rendered frame.
 */
using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using SkiaSharp;
using static Lumo.Engine.Rendering.SkiaDrawing;

namespace Lumo.Engine.Rendering;

/// <summary>
/// Draws each frame into a raster image the size of the screen: the canvases of every enabled camera of the
/// loaded scenes, then the debug outlines. A window presents the image; headless runs read or save it.
/// </summary>
public sealed class SkiaRenderer : IFrameRenderer, IDisposable
{
    private static readonly SKSamplingOptions s_sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    /// <summary>
    /// Button tints of the current frame, keyed by graphic instance. CollectNode fills it during
    /// the walk, TintOf reads it, and Render empties it so that no tint outlives its frame.
    /// </summary>
    private readonly Dictionary<Graphic, Color> _tints = new(ReferenceEqualityComparer.Instance);
    private readonly SkiaFontCache _fonts = new();
    private readonly SKPaint _paint = new() { IsAntialias = true };
    private readonly ScaledImageCache _scaled = new();
    private readonly Action<GameObject, RectF> _collectNode;
    private readonly List<DebugShape> _drawnShapes = [];
    /// <summary>
    /// The step list being built. After the swap in Render it holds the older frame's steps, which
    /// are cleared at the next Render, so the two lists are reused rather than allocated per frame.
    /// </summary>
    private List<DrawItem> _items = [];
    private List<DrawItem> _drawn = [];
    private List<OverlayCall> _overlayCalls = [];
    private List<OverlayCall> _drawnOverlayCalls = [];
    private SKSurface? _surface;
    /// <summary>
    /// Canvas units to pixels for the canvas being walked. Render sets it before each walk, and the
    /// collected text steps carry their own copy because it changes from canvas to canvas.
    /// </summary>
    private float _scale = 1f;
    private bool _disposed;

    public SkiaRenderer()
    {
        // Kept as one delegate so that walking a canvas does not allocate a new one each time.
        _collectNode = CollectNode;
        ScaledImageCache.StartWarmUp();
    }

    /// <summary>Raised after the canvases are drawn, to paint overlays of the host over the frame.</summary>
    public event Action<OverlayPainter>? Overlay;

    /// <summary>Size of the last frame in pixels.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    public int FramesRendered { get; private set; }

    /// <summary>
    /// The pixels the last frame changed, in frame pixels; empty when it looks exactly as the one before. Only the
    /// steps that differ from the last frame's are drawn again, clipped to this rectangle.
    /// </summary>
    internal SKRectI Changed { get; private set; }

    public void Render()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // A screen of zero size still gets a 1x1 surface, so the surface and the frame size always
        // have at least one pixel.
        int width = Math.Max(1, Screen.Width);
        int height = Math.Max(1, Screen.Height);
        bool fresh = Prepare(width, height);
        _items.Clear();
        _tints.Clear();
        // Every frame starts from opaque black, so a frame without cameras, or with cameras that
        // do not clear, shows nothing of the frame before.
        _items.Add(DrawItem.Clear(Color.Black));
        foreach (UiPass pass in UiScene.CollectPasses())
        {
            if (pass.Camera.ClearFlags == CameraClearFlags.SolidColor)
            {
                // Added in pass order, so this clear wipes what earlier passes drew inside the
                // clip, and a pass without it draws over them.
                _items.Add(DrawItem.Clear(pass.Camera.BackgroundColor));
            }

            foreach (Ui.Canvas uiCanvas in pass.Canvases)
            {
                _scale = uiCanvas.ScaleFactor;
                UiScene.Walk(uiCanvas, _collectNode);
            }
        }

        // The overlay is recorded before Changes runs, because Changes compares the calls gathered
        // during the recording with those of the last frame.
        _overlayCalls.Clear();
        IReadOnlyList<DebugShape> shapes = DebugDraw.TakeFrame();
        using SKPicture overlay = RecordOverlay(width, height, shapes);
        // Must come before the swap, while _drawn still describes what is on the surface. A new
        // surface holds no earlier frame, so all of it counts as changed.
        Changed = fresh ? new SKRectI(0, 0, width, height) : Changes(width, height, shapes);
        (_items, _drawn) = (_drawn, _items);
        (_overlayCalls, _drawnOverlayCalls) = (_drawnOverlayCalls, _overlayCalls);
        // The shapes are copied into a list of the renderer's own, so the next comparison does not
        // depend on the list that TakeFrame returned.
        _drawnShapes.Clear();
        _drawnShapes.AddRange(shapes);
        // With nothing changed the surface is left alone and still shows the right picture. The
        // frame is counted below all the same.
        if (!Changed.IsEmpty)
        {
            Draw(_surface!.Canvas, Changed, overlay);
        }

        FramesRendered++;
    }

    /// <summary>One pixel of the last frame; (0, 0) is the top-left corner.</summary>
    public Color GetPixel(int x, int y)
    {
        SKSurface surface = _surface ?? throw new InvalidOperationException("No frame has been rendered yet.");
        using SKPixmap pixmap = surface.PeekPixels();
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) lies outside the {Width}x{Height} frame");
        }

        SKColor color = pixmap.GetPixelColor(x, y);
        return Color.FromBytes(color.Red, color.Green, color.Blue, color.Alpha);
    }

    /// <summary>The last frame as a PNG file's bytes.</summary>
    public byte[] EncodePng()
    {
        SKSurface surface = _surface ?? throw new InvalidOperationException("No frame has been rendered yet.");
        using SKImage image = surface.Snapshot();
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public void SavePng(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The path is made absolute first, so a bare file name resolves to the current directory
        // instead of giving an empty folder.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllBytes(path, EncodePng());
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // From here on Render throws, and a second Dispose returns early without releasing the
        // native objects again.
        _disposed = true;
        _surface?.Dispose();
        _paint.Dispose();
        _scaled.Dispose();
        _fonts.Dispose();
    }

    /// <summary>The pixels of the last frame (RGBA, premultiplied), for the window to upload; valid until the next frame.</summary>
    internal SKPixmap PeekPixels() => (_surface ?? throw new InvalidOperationException("No frame has been rendered yet.")).PeekPixels();

    /// <summary>Makes the frame's surface; true when it is new, so that nothing of an earlier frame is on it.</summary>
    private bool Prepare(int width, int height)
    {
        // The surface is reused while the size stays the same, since partial redraws rely on the
        // pixels outside the clip surviving from the last frame.
        if (_surface is null || width != Width || height != Height)
        {
            _surface?.Dispose();
            _surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
                ?? throw new InvalidOperationException($"A {width}x{height} frame could not be allocated.");
            Width = width;
            Height = height;
            return true;
        }

        return false;
    }

    private SKPicture RecordOverlay(int width, int height, IReadOnlyList<DebugShape> shapes)
    {
        using var recorder = new SKPictureRecorder();
        SKCanvas canvas = recorder.BeginRecording(new SKRect(0, 0, width, height));
        // Handlers run here, once per frame even if nothing is redrawn later. Their calls are then
        // replayed into the picture, and the debug shapes are recorded last so that they lie on
        // top.
        Overlay?.Invoke(new OverlayPainter(new Vector2(width, height), _overlayCalls));
        OverlayPainter.Draw(canvas, _overlayCalls, _fonts.FontFor);
        DrawDebugShapes(canvas, shapes);
        return recorder.EndRecording();
    }

    /// <summary>What differs from the frame on the surface: the old and new bounds of each step that changed.</summary>
    private SKRectI Changes(int width, int height, IReadOnlyList<DebugShape> shapes)
    {
        var everything = new SKRectI(0, 0, width, height);
        // Steps are compared by index, so lists of different length are not matched up. Overlay
        // calls and debug shapes are not measured here, so any difference in them repaints the
        // whole frame.
        if (_items.Count != _drawn.Count || !_overlayCalls.SequenceEqual(_drawnOverlayCalls) || !shapes.SequenceEqual(_drawnShapes))
        {
            return everything;
        }

        SKRectI changed = SKRectI.Empty;
        for (int i = 0; i < _items.Count; i++)
        {
            if (!_items[i].Equals(_drawn[i]))
            {
                // Both bounds are needed: the old one to erase the step where it was, the new one
                // to show it where it is. A box moving from x 10-20 to 30-40 on the same row marks
                // 10-40.
                changed = Union(changed, Union(_items[i].Bounds(width, height), _drawn[i].Bounds(width, height)));
            }
        }

        return changed;
    }

    /// <summary>
    /// Empty has to be skipped because a plain union takes the outer edges: (10, 10, 20, 20) joined
    /// with the empty (0, 0, 0, 0) would grow to (0, 0, 20, 20).
    /// </summary>
    private static SKRectI Union(SKRectI a, SKRectI b) => a.IsEmpty ? b : b.IsEmpty ? a : SKRectI.Union(a, b);

    /// <summary>Draws the frame's steps inside <paramref name="clip"/>, from the last one that covers the whole frame.</summary>
    private void Draw(SKCanvas canvas, SKRectI clip, SKPicture overlay)
    {
        // After the swap _drawn is the current frame. Steps before the last covering one would be
        // hidden, so they are skipped; a result of -1, when none covers the frame, becomes 0.
        int first = Math.Max(0, _drawn.FindLastIndex(item => item.Covers(Width, Height)));
        // Runs before the loop so that DrawImage finds the copies ready in the cache instead of
        // scaling them one after another.
        _scaled.MakeMissing(SpritesToDraw(first, clip));
        canvas.Save();
        // The clip also bounds Clear and the overlay picture, which keeps the pixels outside it as
        // the last frame left them.
        canvas.ClipRect(clip);
        for (int i = first; i < _drawn.Count; i++)
        {
            DrawItem item = _drawn[i];
            switch (item.Kind)
            {
                case DrawKind.Clear:
                    canvas.Clear(ToSk(item.Color));
                    break;
                // Images outside the clip are skipped before they ask the cache for a copy. Text
                // is passed on without this test, and the canvas clip cuts it.
                case DrawKind.Image when SKRectI.Intersect(item.Bounds(Width, Height), clip) is { IsEmpty: false }:
                    DrawImage(canvas, item);
                    break;
                case DrawKind.Text:
                    DrawText(canvas, item);
                    break;
            }
        }

        // Replayed at every redraw, since the steps below have just painted over the overlay
        // inside the clip.
        canvas.DrawPicture(overlay);
        canvas.Restore();
        canvas.Flush();
    }

    /// <summary>The sprite copies that the steps from <paramref name="first"/> draw inside <paramref name="clip"/>.</summary>
    private IEnumerable<(SKImage, SKRect, int, int)> SpritesToDraw(int first, SKRectI clip)
    {
        for (int i = first; i < _drawn.Count; i++)
        {
            DrawItem item = _drawn[i];
            if (item is { Kind: DrawKind.Image, Sprite: { } sprite, Texture: { } texture }
                && SKRectI.Intersect(item.Bounds(Width, Height), clip) is { IsEmpty: false })
            {
                // These values must equal the ones DrawImage passes to the cache, or the prepared
                // copy is not found. The casts lose nothing because CollectImage rounded the
                // sprite's box to whole pixels.
                yield return (texture, SourceOf(sprite), (int)item.Box.Width, (int)item.Box.Height);
            }
        }
    }

    private static SKRect SourceOf(Sprite sprite) => new(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.XMax, sprite.Rect.YMax);

    private void CollectNode(GameObject node, RectF rect)
    {
        if (node.GetComponent<Button>() is { IsActiveAndEnabled: true } button && Component.IsAlive(button.TargetGraphic))
        {
            // Stored before this node's own image and text are collected, because TintOf looks it
            // up at that moment.
            _tints[button.TargetGraphic!] = button.Tint;
        }

        RectF screen = UiLayout.ToScreen(rect, _scale);
        // The image goes before the text, so a node that has both shows its text on top.
        if (node.GetComponent<Image>() is { IsActiveAndEnabled: true } image)
        {
            CollectImage(image, screen);
        }

        if (node.GetComponent<Ui.Text>() is { IsActiveAndEnabled: true } text)
        {
            CollectText(text, rect, screen);
        }
    }

    private Color TintOf(Graphic graphic) => _tints.TryGetValue(graphic, out Color tint) ? graphic.Color * tint : graphic.Color;

    private void CollectImage(Image image, RectF screen)
    {
        Color color = TintOf(image);
        // Steps that would show nothing are never added, which also keeps them out of the
        // comparison between frames.
        if (color.A <= 0f || screen.Width <= 0f || screen.Height <= 0f || image.FillAmount <= 0f)
        {
            return;
        }

        SKRect box = ToSk(screen);
        Sprite? sprite = image.Sprite;
        if (sprite is not null)
        {
            if (image.PreserveAspect)
            {
                box = FitAspect(box, sprite.Rect.Width / sprite.Rect.Height);
            }

            // UI sprites are drawn pixel-aligned from a copy made at their size (see ScaledImageCache).
            box = new SKRect(MathF.Round(box.Left), MathF.Round(box.Top), MathF.Round(box.Right), MathF.Round(box.Bottom));
            // Rounding can collapse a thin sprite: edges at 10.1 and 10.4 both become 10, leaving
            // no width to make a copy for. Images without a sprite keep their fractional edges.
            if (box.Width <= 0f || box.Height <= 0f)
            {
                return;
            }
        }

        _items.Add(new DrawItem(
            DrawKind.Image, box, color, sprite, sprite?.Texture.Image, image.FillAmount, image.FillMethod, image.FillOrigin, image.FillClockwise, null, default, default, 0f));
    }

    private void DrawImage(SKCanvas canvas, DrawItem item)
    {
        SKRect box = item.Box;
        Sprite? sprite = item.Sprite;
        SKImage? scaled = null;
        SKRect source = default;
        if (sprite is not null)
        {
            source = SourceOf(sprite);
            // Null when the copy is over a quarter of the cache's budget or cannot be allocated.
            // 2048x2048 is exactly that quarter and is kept; 2049x2048 is not, and is drawn from
            // the texture directly.
            scaled = _scaled.Get(item.Texture!, source, (int)box.Width, (int)box.Height);
        }

        canvas.Save();
        _paint.Style = SKPaintStyle.Fill;
        // A plain box takes its colour from the paint. A sprite is painted with white and gets its
        // colour from the Modulate filter, which multiplies each pixel by the tint; a white tint
        // changes nothing and needs no filter.
        _paint.Color = sprite is null ? ToSk(item.Color) : SKColors.White;
        using SKColorFilter? tint = sprite is null || item.Color == Color.White ? null : SKColorFilter.CreateBlendMode(ToSk(item.Color), SKBlendMode.Modulate);
        _paint.ColorFilter = tint;
        try
        {
            if (item.FillAmount < 1f && item.FillMethod == FillMethod.Radial360)
            {
                DrawPie(canvas, item, sprite is null ? null : (scaled, item.Texture!, source));
            }
            else
            {
                if (item.FillAmount < 1f)
                {
                    // Narrows the clip to the filled part while the box itself stays whole, so the
                    // sprite is cut off rather than squeezed. The Restore below removes the clip.
                    canvas.ClipRect(LinearFill(item));
                }

                if (sprite is null)
                {
                    canvas.DrawRect(box, _paint);
                }
                else if (scaled is not null)
                {
                    // The copy already has the box's size and the box starts on whole pixels, so
                    // this places it one to one without resampling.
                    canvas.DrawImage(scaled, box.Left, box.Top, s_sampling, _paint);
                }
                else
                {
                    canvas.DrawImage(item.Texture!, source, box, s_sampling, _paint);
                }
            }
        }
        finally
        {
            // The paint is shared with later steps, and both the filter and the pie's shader are
            // disposed here, so neither may stay attached, even when drawing throws.
            _paint.ColorFilter = null;
            _paint.Shader = null;
            canvas.Restore();
        }
    }

    private static SKRect FitAspect(SKRect box, float aspect)
    {
        // An aspect or height that cannot be divided by leaves the box as it is.
        if (aspect <= 0f || box.Height <= 0f)
        {
            return box;
        }

        // A box wider than the sprite keeps its height and is centred across; otherwise it keeps
        // its width and is centred down. With aspect 1, a 200x100 box at the origin becomes x
        // 50-150, and a 100x200 one becomes y 50-150.
        if (box.Width / box.Height > aspect)
        {
            float width = box.Height * aspect;
            float left = box.MidX - (width / 2f);
            return new SKRect(left, box.Top, left + width, box.Bottom);
        }

        float height = box.Width / aspect;
        float top = box.MidY - (height / 2f);
        return new SKRect(box.Left, top, box.Right, top + height);
    }

    private static SKRect LinearFill(DrawItem item)
    {
        SKRect box = item.Box;
        bool fromEnd = item.FillOrigin == FillOrigin.End;
        if (item.FillMethod == FillMethod.Horizontal)
        {
            float width = box.Width * item.FillAmount;
            return fromEnd ? new SKRect(box.Right - width, box.Top, box.Right, box.Bottom) : new SKRect(box.Left, box.Top, box.Left + width, box.Bottom);
        }

        // Screen y grows downward, so a vertical fill rises from the bottom unless it starts at
        // the end. For a box from y 0 to 100 at 0.25, that covers 75-100, or 0-25 from the end.
        float height = box.Height * item.FillAmount;
        return fromEnd ? new SKRect(box.Left, box.Top, box.Right, box.Top + height) : new SKRect(box.Left, box.Bottom - height, box.Right, box.Bottom);
    }

    /// <summary>A pie of the image: filling a path is far cheaper for the raster backend than clipping to it.</summary>
    private void DrawPie(SKCanvas canvas, DrawItem item, (SKImage? Scaled, SKImage Texture, SKRect Source)? sprite)
    {
        SKRect box = item.Box;
        // Half the diagonal, so the circle reaches the corners and a pie has no rounded edge
        // inside the box: 30x40 gives 25. The clip to the box below trims the excess.
        float radius = MathF.Sqrt((box.Width * box.Width) + (box.Height * box.Height)) / 2f;
        var circle = new SKRect(box.MidX - radius, box.MidY - radius, box.MidX + radius, box.MidY + radius);
        using var pie = new SKPath();

        // Screen angles run clockwise from the right; the pie starts at the top or the bottom.
        float start = item.FillOrigin == FillOrigin.End ? 90f : -90f;
        // Positive angles turn clockwise on screen. A clockwise fill of 0.25 from -90 sweeps 90
        // degrees, from the top to the right.
        float sweep = 360f * item.FillAmount * (item.FillClockwise ? 1f : -1f);
        pie.MoveTo(box.MidX, box.MidY);
        // Passing false joins the arc to the centre point with a line instead of starting a new
        // contour, so that Close completes a wedge.
        pie.ArcTo(circle, start, sweep, false);
        pie.Close();
        canvas.ClipRect(box);
        if (sprite is { } texture)
        {
            // The ready copy only has to be moved to the box, whereas the full texture also needs
            // its source rectangle scaled onto it.
            _paint.Shader = texture.Scaled is SKImage scaled
                ? scaled.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, s_sampling, SKMatrix.CreateTranslation(box.Left, box.Top))
                : texture.Texture.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, s_sampling, SourceToBox(texture.Source, box));
        }

        using SKShader? shader = _paint.Shader;
        // Without a sprite the shader is null and the pie is filled with the paint's colour.
        canvas.DrawPath(pie, _paint);
    }

    private static SKMatrix SourceToBox(SKRect source, SKRect box)
    {
        // The offset cancels the scaled source origin. Source x 32-64 onto box x 100-164 gives
        // scale 2 and offset 100 - 64 = 36, so 32 maps to 100 and 64 to 164.
        float scaleX = box.Width / source.Width;
        float scaleY = box.Height / source.Height;
        return SKMatrix.CreateScaleTranslation(scaleX, scaleY, box.Left - (source.Left * scaleX), box.Top - (source.Top * scaleY));
    }

    private void CollectText(Ui.Text text, RectF rect, RectF screen)
    {
        Color color = TintOf(text);
        if (color.A <= 0f || text.Value.Length == 0)
        {
            return;
        }

        // Laid out in canvas units, so line breaks do not depend on the pixel scale. The step
        // keeps both rectangles and the scale, which DrawLayout needs to place the lines in
        // pixels.
        TextLayout? layout = text.Layout(new Vector2(rect.Width, rect.Height));
        if (layout is null)
        {
            return;
        }

        _items.Add(new DrawItem(DrawKind.Text, ToSk(screen), color, null, null, 1f, default, default, false, layout, text.Alignment, rect, _scale));
    }

    private void DrawText(SKCanvas canvas, DrawItem item)
    {
        _paint.Color = ToSk(item.Color);
        _paint.Style = SKPaintStyle.Fill;
        // Rebuilt from the step's Skia box because DrawLayout takes a position and size rather
        // than four edges.
        var screen = new RectF(item.Box.Left, item.Box.Top, item.Box.Width, item.Box.Height);
        DrawLayout(canvas, item.Layout!, item.Alignment, item.Rect, screen, item.Scale, _paint, _fonts.FontFor);
    }

    private void DrawDebugShapes(SKCanvas canvas, IReadOnlyList<DebugShape> shapes)
    {
        if (shapes.Count == 0)
        {
            return;
        }

        using var paint = new SKPaint { IsAntialias = true, StrokeWidth = 1f };
        foreach (DebugShape shape in shapes)
        {
            paint.Color = ToSk(shape.Color);
            paint.Style = shape.Filled ? SKPaintStyle.Fill : SKPaintStyle.Stroke;
            // B is read differently by kind: the size of a rectangle, but the end point of a line.
            // An unfilled 5x5 rectangle at x 10 is stroked from 10.5 to 14.5, covering pixels 10
            // to 14.
            switch (shape.Kind)
            {
                case DebugShapeKind.Rect:
                    // Half a pixel in, so a one-pixel outline of a pixel-aligned rectangle covers whole pixels.
                    canvas.DrawRect(shape.A.X + 0.5f, shape.A.Y + 0.5f, Math.Max(0f, shape.B.X - 1f), Math.Max(0f, shape.B.Y - 1f), paint);
                    break;
                case DebugShapeKind.Line:
                    canvas.DrawLine(shape.A.X, shape.A.Y, shape.B.X, shape.B.Y, paint);
                    break;
                default:
                    // A filled circle ignores Segments; only the outline is built from straight
                    // pieces.
                    if (shape.Filled)
                    {
                        canvas.DrawCircle(shape.A.X, shape.A.Y, shape.Radius, paint);
                        break;
                    }

                    using (var path = new SKPath())
                    {
                        // The last index is included so that the outline returns to its start: 4
                        // segments give five points, at 0, 90, 180, 270 and 360 degrees.
                        for (int i = 0; i <= shape.Segments; i++)
                        {
                            float angle = MathF.Tau * i / shape.Segments;
                            float px = shape.A.X + (shape.Radius * MathF.Cos(angle));
                            float py = shape.A.Y + (shape.Radius * MathF.Sin(angle));
                            if (i == 0)
                            {
                                path.MoveTo(px, py);
                            }
                            else
                            {
                                path.LineTo(px, py);
                            }
                        }

                        canvas.DrawPath(path, paint);
                    }

                    break;
            }
        }
    }
}
