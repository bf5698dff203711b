using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

/// <summary>Keeps the launcher's busy icon turning: a ring that fills and empties once a second while it is shown.</summary>
internal sealed class BusyIndicator : Component
{
    private Image? _image;
    private float _phase;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
    }

    protected override void Update()
    {
        if (_image is null)
        {
            return;
        }

        _phase = (_phase + Time.UnscaledDeltaTime) % 2f;
        _image.FillClockwise = _phase < 1f;
        _image.FillOrigin = FillOrigin.Start;
        _image.FillAmount = _phase < 1f ? _phase : 2f - _phase;
    }
}
