using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.UI;

/// <summary>
/// Where a widget sits in its parent's rectangle: anchors as fractions of the parent (0,0 top left, 1,1 bottom
/// right), a pivot as a fraction of itself, an offset and a size in reference units. Equal anchors pin the widget
/// to a point; different anchors stretch it, the size then adding to the stretched span. The object's scale
/// scales the widget about its pivot.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Fills the parent entirely.</summary>
    public static UIRect Stretch() => new() { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero, Pivot = new Vector2(0.5f, 0.5f) };

    /// <summary>Pinned at an anchor point of the parent, with its own pivot at the same fraction of itself.</summary>
    public static UIRect At(Vector2 anchor, Vector2 offset, Vector2 size) =>
        new() { AnchorMin = anchor, AnchorMax = anchor, Pivot = anchor, Offset = offset, Size = size };

    /// <summary>This widget's rectangle in a window of <paramref name="screenSize"/> pixels.</summary>
    public ScreenRect Resolve(Vector2 screenSize)
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        float scale = canvas?.ScaleFor(screenSize.X, screenSize.Y) ?? 1f;
        var parentRect = SceneObject.Transform.Parent?.SceneObject.GetComponent<UIRect>() is { } parent
            ? parent.Resolve(screenSize)
            : new ScreenRect(0f, 0f, screenSize.X, screenSize.Y);
        return Place(parentRect, scale);
    }

    /// <summary>Pixels per reference unit for this widget, its own and its ancestors' scale included.</summary>
    public float PixelsPerUnit(Vector2 screenSize)
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        float scale = canvas?.ScaleFor(screenSize.X, screenSize.Y) ?? 1f;
        return scale * MathF.Abs(Transform.LossyScale.X);
    }

    private ScreenRect Place(ScreenRect parent, float canvasScale)
    {
        var objectScale = Transform.LossyScale;
        var minPoint = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var maxPoint = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        var size = (maxPoint - minPoint) + Size * canvasScale;
        size = new Vector2(size.X * MathF.Abs(objectScale.X), size.Y * MathF.Abs(objectScale.Y));
        var anchorPoint = PortableNumerics.Lerp(minPoint, maxPoint, 0.5f);
        if (AnchorMin == AnchorMax)
        {
            anchorPoint = minPoint;
        }

        var pivotPoint = anchorPoint + Offset * canvasScale;
        if (AnchorMin != AnchorMax)
        {
            // A stretched widget's pivot sits at its pivot fraction of the stretched span.
            pivotPoint = new Vector2(
                minPoint.X + Pivot.X * (maxPoint.X - minPoint.X),
                minPoint.Y + Pivot.Y * (maxPoint.Y - minPoint.Y)) + Offset * canvasScale;
        }

        return new ScreenRect(pivotPoint.X - Pivot.X * size.X, pivotPoint.Y - Pivot.Y * size.Y, size.X, size.Y);
    }
}
