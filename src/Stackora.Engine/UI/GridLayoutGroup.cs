using System.Numerics;

namespace Stackora.Engine.UI;

/// <summary>Space kept free inside a layout's rectangle, in canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int left { get; set; }
    public int right { get; set; }
    public int top { get; set; }
    public int bottom { get; set; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>
/// Places its object's active children. The UI system runs it before each pass over the canvas, so children
/// follow changes of the rectangle, the settings or the child list within the frame.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding { get; set; } = new();

    /// <summary>Where the block of children sits when it is smaller than the rectangle.</summary>
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform rectTransform => Ui.RectOf(SceneObject);

    /// <summary>Places the children now (the UI system also does it every pass).</summary>
    public void SetLayout() => Arrange(rectTransform, rectTransform.ComputeSize());

    internal abstract void Arrange(RectTransform self, Vector2 size);

    internal override void OnCloned() => padding = new RectOffset(padding.left, padding.right, padding.top, padding.bottom);
}

/// <summary>
/// Lays children out in cells of <see cref="cellSize"/> with <see cref="spacing"/> between them, filling rows
/// (or columns) from <see cref="startCorner"/>. Each child gets top-left anchors, the cell's size and its place;
/// inactive children are skipped.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }

    public enum Axis { Horizontal, Vertical }

    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    private int _constraintCount = 2;

    public Vector2 cellSize { get; set; } = new(100f, 100f);
    public Vector2 spacing { get; set; }
    public Corner startCorner { get; set; } = Corner.UpperLeft;

    /// <summary>Horizontal fills a row before the next one; vertical a column.</summary>
    public Axis startAxis { get; set; } = Axis.Horizontal;

    public Constraint constraint { get; set; } = Constraint.Flexible;

    public int constraintCount
    {
        get => _constraintCount;
        set => _constraintCount = Math.Max(1, value);
    }

    internal override void Arrange(RectTransform self, Vector2 size)
    {
        Transform t = self.Transform;
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.activeSelf) n++;
        if (n == 0) return;

        Vector2 cell = cellSize, gap = spacing;
        float innerW = size.X - padding.horizontal, innerH = size.Y - padding.vertical;
        int columns, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                columns = _constraintCount;
                rows = (n + columns - 1) / columns;
                break;
            case Constraint.FixedRowCount:
                rows = _constraintCount;
                columns = (n + rows - 1) / rows;
                break;
            default:
                columns = cell.X + gap.X <= 0 ? n : Math.Max(1, (int)MathF.Floor((innerW + gap.X + 0.001f) / (cell.X + gap.X)));
                rows = cell.Y + gap.Y <= 0 ? n : Math.Max(1, (int)MathF.Floor((innerH + gap.Y + 0.001f) / (cell.Y + gap.Y)));
                break;
        }

        int perLine;
        int usedX, usedY;
        if (startAxis == Axis.Horizontal)
        {
            perLine = Math.Max(1, columns);
            usedX = Math.Clamp(columns, 1, n);
            usedY = Math.Clamp(rows, 1, (n + perLine - 1) / perLine);
        }
        else
        {
            perLine = Math.Max(1, rows);
            usedY = Math.Clamp(rows, 1, n);
            usedX = Math.Clamp(columns, 1, (n + perLine - 1) / perLine);
        }

        float blockW = usedX * cell.X + (usedX - 1) * gap.X;
        float blockH = usedY * cell.Y + (usedY - 1) * gap.Y;
        int row = (int)childAlignment / 3, col = (int)childAlignment % 3;
        float startX = padding.left + (innerW - blockW) * (col * 0.5f);
        float startY = padding.top + (innerH - blockH) * (row * 0.5f);
        bool fromRight = startCorner is Corner.UpperRight or Corner.LowerRight;
        bool fromBottom = startCorner is Corner.LowerLeft or Corner.LowerRight;

        int k = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            if (!child.activeSelf) continue;
            int px, py;
            if (startAxis == Axis.Horizontal)
            {
                px = k % perLine;
                py = k / perLine;
            }
            else
            {
                px = k / perLine;
                py = k % perLine;
            }
            if (fromRight) px = usedX - 1 - px;
            if (fromBottom) py = usedY - 1 - py;
            k++;

            RectTransform rt = Ui.RectOf(child);
            Vector2 p = rt.pivot;
            // x from the left edge, y down from the top edge, to the pivot of the cell.
            float left = startX + (cell.X + gap.X) * px;
            float down = startY + (cell.Y + gap.Y) * py;
            rt.SetDriven(new Vector2(0f, 1f), cell, new Vector2(left + cell.X * p.X, -(down + cell.Y * (1f - p.Y))));
        }
    }
}
