using System.Numerics;

namespace Stackora.Engine.UI;

/// <summary>Space kept free inside a layout's rectangle, in canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.Left = left;
        this.Right = right;
        this.Top = top;
        this.Bottom = bottom;
    }

    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>
/// Places its object's active children. The UI system runs it before each pass over the canvas, so children
/// follow changes of the rectangle, the settings or the child list within the frame.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset Padding { get; set; } = new();

    /// <summary>Where the block of children sits when it is smaller than the rectangle.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => Ui.RectOf(SceneObject);

    /// <summary>Places the children now (the UI system also does it every pass).</summary>
    public void SetLayout() => Arrange(RectTransform, RectTransform.ComputeSize());

    internal abstract void Arrange(RectTransform self, Vector2 size);

    internal override void OnCloned() => Padding = new RectOffset(Padding.Left, Padding.Right, Padding.Top, Padding.Bottom);
}

/// <summary>
/// Lays children out in cells of <see cref="CellSize"/> with <see cref="Spacing"/> between them, filling rows
/// (or columns) from <see cref="StartCorner"/>. Each child gets top-left anchors, the cell's size and its place;
/// inactive children are skipped.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }

    public enum Axis { Horizontal, Vertical }

    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    private int _constraintCount = 2;

    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public Corner StartCorner { get; set; } = Corner.UpperLeft;

    /// <summary>Horizontal fills a row before the next one; vertical a column.</summary>
    public Axis StartAxis { get; set; } = Axis.Horizontal;

    public Constraint ConstraintMode { get; set; } = Constraint.Flexible;

    public int ConstraintCount
    {
        get => _constraintCount;
        set => _constraintCount = Math.Max(1, value);
    }

    internal override void Arrange(RectTransform self, Vector2 size)
    {
        Transform t = self.Transform;
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.ActiveSelf) n++;
        if (n == 0) return;

        Vector2 cell = CellSize, gap = Spacing;
        float innerW = size.X - Padding.Horizontal, innerH = size.Y - Padding.Vertical;
        int columns, rows;
        switch (ConstraintMode)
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
        if (StartAxis == Axis.Horizontal)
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
        int row = (int)ChildAlignment / 3, col = (int)ChildAlignment % 3;
        float startX = Padding.Left + (innerW - blockW) * (col * 0.5f);
        float startY = Padding.Top + (innerH - blockH) * (row * 0.5f);
        bool fromRight = StartCorner is Corner.UpperRight or Corner.LowerRight;
        bool fromBottom = StartCorner is Corner.LowerLeft or Corner.LowerRight;

        int k = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            int px, py;
            if (StartAxis == Axis.Horizontal)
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
            Vector2 p = rt.Pivot;
            // x from the left edge, y down from the top edge, to the pivot of the cell.
            float left = startX + (cell.X + gap.X) * px;
            float down = startY + (cell.Y + gap.Y) * py;
            rt.SetDriven(new Vector2(0f, 1f), cell, new Vector2(left + cell.X * p.X, -(down + cell.Y * (1f - p.Y))));
        }
    }
}
