/*
 * Walks a UI subtree from the top down, fitting each object to its content and then handing its
 * resolved rectangle to its children as their parent rectangle.
 */
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;

namespace Lumo.Engine.Ui;

public static class LayoutRebuilder
{
    /// <summary>Applies the content size fitters of the rectangle and everything below it now, so sizes read right away are current.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        // A null root throws, while one that is no longer alive is skipped silently.
        if (!Component.IsAlive(layoutRoot))
        {
            return;
        }

        GameObject root = layoutRoot.GameObject;
        RectF parent = UiLayout.ParentRect(root);
        bool isRootCanvas = ReferenceEquals(UiLayout.RootCanvas(root)?.GameObject, root);
        // A root canvas uses the rectangle from ParentRect as its own, so its own fitter is not
        // applied.
        if (isRootCanvas)
        {
            RebuildChildren(root, parent);
            return;
        }

        Rebuild(root, parent);
    }

    private static void Rebuild(GameObject gameObject, RectF parent)
    {
        // Must come before Resolve, or the children would be fitted against this object's old
        // size.
        UiLayout.ApplyFitter(gameObject, parent);
        RebuildChildren(gameObject, UiLayout.Resolve(parent, gameObject.GetComponent<RectTransform>()));
    }

    private static void RebuildChildren(GameObject gameObject, RectF own)
    {
        foreach (GameObject child in gameObject.Children)
        {
            Rebuild(child, own);
        }
    }
}
