/*
 * Keeps a short list of texts with expiry times and draws them as stacked boxes. Show adds entries
 * and Paint drops expired ones, both under one lock, so they may run on different threads. Expiry
 * is measured on the overlay's own stopwatch, independent of frame time and system clock changes.
 */
using System.Diagnostics;
using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Rendering;
using Lumo.Engine.Runtime;

namespace Lumo.Desktop;

/// <summary>Shows toast texts for a short while over the lower part of the frame, newest at the bottom, as a phone does.</summary>
internal sealed class ToastOverlay
{
    private const int MaxShown = 3;

    private readonly float _seconds;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Lock _lock = new();
    private readonly List<(string Text, double Until)> _toasts = [];

    public ToastOverlay(float seconds)
    {
        _seconds = seconds;
    }

    public void Show(string text)
    {
        lock (_lock)
        {
            _toasts.Add((text, _clock.Elapsed.TotalSeconds + _seconds));
            // Each call adds one entry, so removing the oldest restores the limit, even if Paint
            // never runs.
            if (_toasts.Count > MaxShown)
            {
                _toasts.RemoveAt(0);
            }
        }
    }

    public void Paint(OverlayPainter painter)
    {
        (string Text, double Until)[] shown;
        lock (_lock)
        {
            double now = _clock.Elapsed.TotalSeconds;
            _toasts.RemoveAll(toast => toast.Until <= now);
            // Drawing works on this copy, so a caller of Show does not wait for text measuring and
            // painting.
            shown = _toasts.ToArray();
        }

        float width = Screen.Width;
        float bottom = Screen.Height * 0.85f;
        int fontSize = Math.Max(12, (int)(Screen.Width / 24f));
        // Runs from newest to oldest, since boxes are stacked upwards from the bottom edge.
        for (int i = shown.Length - 1; i >= 0; i--)
        {
            float maxWidth = width * 0.8f;
            Vector2 size = painter.MeasureText(shown[i].Text, fontSize);
            float boxWidth = Math.Min(maxWidth, size.X) + (fontSize * 1.5f);
            // Estimates wrapped lines from the unwrapped width: on a 750 wide screen maxWidth is
            // 600, so a 1300 wide text gets 3.
            int lines = Math.Max(1, (int)Math.Ceiling(size.X / maxWidth));
            float boxHeight = (size.Y * lines) + fontSize;
            var box = new RectF((width - boxWidth) / 2f, bottom - boxHeight, boxWidth, boxHeight);
            painter.FillRect(box, new Color(0f, 0f, 0f, 0.75f), fontSize / 2f);
            painter.DrawText(shown[i].Text, box, fontSize, Color.White);
            bottom = box.Y - (fontSize / 2f);
        }
    }
}
