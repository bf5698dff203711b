using System.Numerics;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Ui;

/// <summary>
/// The pointer (mouse or one finger) in screen pixels, top-left origin. The window feeds it each frame;
/// tests may feed it directly. A press and a release over the same button click it; objects under the
/// pointer hear of it coming and going through <see cref="IPointerEnterHandler"/> and <see cref="IPointerExitHandler"/>.
/// </summary>
public static class PointerInput
{
    private static Player? s_owner;
    private static Button? s_pressed;
    private static List<GameObject> s_hovered = [];

    public static Vector2 Position { get; private set; }

    public static bool IsHeld { get; private set; }

    /// <summary>The button that a click at the pixel would go to, or null.</summary>
    public static Button? ButtonAt(Vector2 screenPoint) => UiRaycaster.ButtonAt(screenPoint);

    public static void Move(Vector2 screenPoint)
    {
        Sync();
        Position = screenPoint;
        UpdateHover(UiRaycaster.Raycast(screenPoint));
    }

    public static void Press(Vector2 screenPoint)
    {
        Sync();
        Position = screenPoint;
        IsHeld = true;
        GameObject? hit = UiRaycaster.Raycast(screenPoint);
        UpdateHover(hit);
        Unpress(s_pressed);
        s_pressed = UiRaycaster.ButtonOf(hit);
        if (s_pressed is not null)
        {
            s_pressed.IsPressed = true;
        }
    }

    public static void Release(Vector2 screenPoint)
    {
        Sync();
        Position = screenPoint;
        IsHeld = false;
        Button? pressed = s_pressed;
        s_pressed = null;
        Unpress(pressed);
        if (pressed is null || !pressed.CanClick)
        {
            return;
        }

        if (ReferenceEquals(UiRaycaster.ButtonAt(screenPoint), pressed))
        {
            pressed.OnClick.Invoke();
        }
    }

    /// <summary>A press and a release at the same pixel.</summary>
    public static void Click(Vector2 screenPoint)
    {
        Press(screenPoint);
        Release(screenPoint);
    }

    private static void Unpress(Button? button)
    {
        if (button is not null)
        {
            button.IsPressed = false;
        }
    }

    /// <summary>Forgets what a previous player's objects were doing with the pointer.</summary>
    private static void Sync()
    {
        Player? current = Player.CurrentOrNull;
        if (!ReferenceEquals(current, s_owner))
        {
            s_owner = current;
            s_pressed = null;
            s_hovered = [];
            IsHeld = false;
        }
    }

    private static void UpdateHover(GameObject? hit)
    {
        var chain = new List<GameObject>();
        for (GameObject? node = hit; node is not null; node = node.Parent)
        {
            chain.Add(node);
        }

        List<GameObject> previous = s_hovered;
        s_hovered = chain;
        foreach (GameObject left in previous)
        {
            if (!chain.Contains(left) && !left.IsDestroyed)
            {
                Notify<IPointerExitHandler>(left, handler => handler.OnPointerExit());
            }
        }

        for (int i = chain.Count - 1; i >= 0; i--)
        {
            if (!previous.Contains(chain[i]))
            {
                Notify<IPointerEnterHandler>(chain[i], handler => handler.OnPointerEnter());
            }
        }
    }

    private static void Notify<T>(GameObject node, Action<T> call)
        where T : class
    {
        foreach (T handler in node.GetComponents<T>())
        {
            if (handler is Component { IsActiveAndEnabled: false })
            {
                continue;
            }

            try
            {
                call(handler);
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception);
            }
        }
    }
}
