using System.Numerics;
using Vaultier.Engine.SceneGraph;

namespace Vaultier.Engine.UI;

/// <summary>A rectangle in canvas units, y pointing up, x and y at its lower-left corner.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Top => Y + H;
    public bool Contains(float px, float py) => px >= X && px <= X + W && py >= Y && py <= Y + H;
}

/// <summary>
/// An anchored layout rectangle. The anchors are fractions of the parent's rectangle; the pivot is
/// the point of this rectangle that <see cref="anchoredPosition"/> places, measured from the point
/// of the anchor box under the pivot; <see cref="sizeDelta"/> is the size beyond the anchor box.
/// </summary>
public sealed class LayoutRect
{
    internal LayoutRect(GameObject owner) { gameObject = owner; }

    public GameObject gameObject { get; }
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    /// <summary>Scale around the pivot, applied to this rectangle and its children (animations use it).</summary>
    public float scale = 1f;

    public RectF Resolve(in RectF parent)
    {
        float ax0 = parent.X + anchorMin.X * parent.W, ax1 = parent.X + anchorMax.X * parent.W;
        float ay0 = parent.Y + anchorMin.Y * parent.H, ay1 = parent.Y + anchorMax.Y * parent.H;
        float w = ax1 - ax0 + sizeDelta.X, h = ay1 - ay0 + sizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        float x = px - w * pivot.X, y = py - h * pivot.Y;
        if (scale != 1f)
        {
            x = px + (x - px) * scale; y = py + (y - py) * scale;
            w *= scale; h *= scale;
        }
        return new RectF(x, y, w, h);
    }

    /// <summary>The rectangle in canvas units, resolved through every ancestor.</summary>
    public RectF WorldRect(float canvasWidth = UiSystem.CanvasWidth, float canvasHeight = UiSystem.CanvasHeight)
    {
        var parent = gameObject.Parent == null ? new RectF(0, 0, canvasWidth, canvasHeight) : gameObject.Parent.Rect.WorldRect(canvasWidth, canvasHeight);
        return Resolve(parent);
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public LayoutRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>A fixed-size box whose pivot sits at the anchor point (ax, ay) of the parent, offset by (x, y).</summary>
    public LayoutRect Place(float ax, float ay, float x, float y, float w, float h, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        anchorMin = anchorMax = new Vector2(ax, ay);
        pivot = new Vector2(pivotX, pivotY);
        anchoredPosition = new Vector2(x, y);
        sizeDelta = new Vector2(w, h);
        return this;
    }
}
