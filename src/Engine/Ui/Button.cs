using Lumo.Engine.Media;
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Ui;

/// <summary>
/// Calls <see cref="OnClick"/> when the pointer is pressed and released on it (on its rectangle or on any
/// raycast target at or below its object), while it is interactable, enabled and active. Its target graphic
/// is tinted by the state it is in.
/// </summary>
public class Button : Component
{
    public UiEvent OnClick { get; } = new();

    /// <summary>The graphic the state colours tint; drawn tinted when it sits on the button's object or below it.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while the pointer that went down on this button is held.</summary>
    public bool IsPressed { get; internal set; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    internal bool CanClick => Interactable && IsActiveAndEnabled;

    internal Color Tint => !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnDisable()
    {
        IsPressed = false;
    }
}
