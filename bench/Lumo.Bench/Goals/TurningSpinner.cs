using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Bench.Goals;

/// <summary>A ring-fill spinner that moves on at every frame, whatever the frame's length, so each frame's picture differs from the last.</summary>
internal sealed class TurningSpinner : Component
{
    private const int Steps = 60;
    private Image? _image;
    private int _step;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
    }

    protected override void Update()
    {
        if (_image is not null)
        {
            _step = (_step + 1) % Steps;
            _image.FillAmount = (_step + 1) / (float)Steps;
        }
    }
}
