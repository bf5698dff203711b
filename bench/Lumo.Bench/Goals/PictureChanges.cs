using System.Globalization;
using Lumo.Engine.Rendering;

namespace Lumo.Bench.Goals;

/// <summary>How many of the timed frames changed the picture, and how much of it: what a row says its picture does, checked.</summary>
internal sealed class PictureChanges(SkiaRenderer frame)
{
    private int _frames;
    private int _changed;
    private double _share;

    public void Reset() => (_frames, _changed, _share) = (0, 0, 0);

    /// <summary>Counts the frame just rendered.</summary>
    public void Count()
    {
        _frames++;
        SkiaSharp.SKRectI changed = frame.Changed;
        if (!changed.IsEmpty)
        {
            _changed++;
            _share += (double)changed.Width * changed.Height / ((double)frame.Width * frame.Height);
        }
    }

    public string Describe() => string.Format(
        CultureInfo.InvariantCulture,
        "{0:0.#} % of its frames changed the picture, {1:0.#} % of it on average",
        _frames == 0 ? 0 : 100.0 * _changed / _frames,
        _frames == 0 ? 0 : 100.0 * _share / _frames);
}
