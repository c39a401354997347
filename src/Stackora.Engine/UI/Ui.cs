using System.Numerics;

namespace Stackora.Engine.UI;

/// <summary>Small helpers for building UI from code, as a scene file would have stored it.</summary>
public static class Ui
{
    /// <summary>A root object with a canvas, drawn over the cameras.</summary>
    public static Canvas CreateCanvas(Runtime runtime, string name, int sortingOrder = 0)
    {
        var o = runtime.CreateObject(name);
        o.AddComponent<RectTransform>();
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child element with its rectangle: centred anchors and pivot, the given size (100 x 100 by default).</summary>
    public static RectTransform CreateElement(string name, Transform parent, Vector2? size = null)
    {
        SceneObject o = parent.SceneObject.Runtime.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        if (size is { } s) rt.SizeDelta = s;
        return rt;
    }

    /// <summary>A child element that fills its parent.</summary>
    public static RectTransform CreateStretched(string name, Transform parent)
    {
        RectTransform rt = CreateElement(name, parent);
        rt.Stretch();
        return rt;
    }

    /// <summary>The object's rectangle; an object that has none gets one that fills its parent.</summary>
    public static RectTransform RectOf(SceneObject o)
    {
        RectTransform? rt = o.GetComponent<RectTransform>();
        if (rt is not null) return rt;
        rt = o.AddComponent<RectTransform>();
        rt.InitStretch();
        return rt;
    }

    /// <summary>False when a canvas group on the object or above it (up to one that ignores its parents) is not interactable.</summary>
    public static bool GroupsAllowInteraction(SceneObject o)
    {
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
        {
            SceneObject so = t.SceneObject;
            bool stop = false;
            for (int i = 0; i < so.ComponentCount; i++)
            {
                if (so.GetComponentAt(i) is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) return true;
        }
        return true;
    }
}
