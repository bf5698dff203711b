using System.Numerics;
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Ui;

/// <summary>Finds what the pointer is over: the last-drawn raycast target (or button rectangle) under a screen pixel.</summary>
internal static class UiRaycaster
{
    /// <summary>The object hit at a screen pixel (top-left origin), or null.</summary>
    public static GameObject? Raycast(Vector2 screenPoint)
    {
        GameObject? hit = null;
        foreach (UiPass pass in UiScene.CollectPasses())
        {
            foreach (Canvas canvas in pass.Canvases)
            {
                Vector2 point = UiLayout.ToCanvas(screenPoint, canvas.ScaleFactor);
                UiScene.Walk(canvas, (node, rect) =>
                {
                    if (rect.Contains(point) && IsTarget(node))
                    {
                        hit = node;
                    }
                });
            }
        }

        return hit;
    }

    /// <summary>The button a click at the pixel goes to: the nearest button at or above the hit object, when it can be clicked.</summary>
    public static Button? ButtonAt(Vector2 screenPoint) => ButtonOf(Raycast(screenPoint));

    public static Button? ButtonOf(GameObject? hit)
    {
        for (GameObject? node = hit; node is not null; node = node.Parent)
        {
            if (node.GetComponent<Button>() is { IsActiveAndEnabled: true } button)
            {
                return button.CanClick ? button : null;
            }
        }

        return null;
    }

    private static bool IsTarget(GameObject node)
    {
        if (node.GetComponent<Button>() is { IsActiveAndEnabled: true })
        {
            return true;
        }

        return node.GetComponent<Image>() is { IsActiveAndEnabled: true, RaycastTarget: true }
            || node.GetComponent<Text>() is { IsActiveAndEnabled: true, RaycastTarget: true };
    }
}
