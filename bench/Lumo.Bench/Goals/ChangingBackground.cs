using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;

namespace Lumo.Bench.Goals;

/// <summary>Gives the camera's background another shade at every frame: the whole picture changes, every widget over it drawn again.</summary>
internal sealed class ChangingBackground : Component
{
    private Camera? _camera;
    private int _frame;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
    }

    protected override void Update()
    {
        if (_camera is not null)
        {
            _frame = (_frame + 1) % 32;
            _camera.BackgroundColor = new Color(0.1f, 0.1f + (_frame / 128f), 0.15f);
        }
    }
}
