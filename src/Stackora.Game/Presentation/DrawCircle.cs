using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Presentation;

/// <summary>
/// Lays a circle or an ellipse into the line renderer beside it, in the object's own space, facing one of the
/// three axes. The line has one point more than it has pieces; the last falls on the first and closes it.
/// </summary>
public sealed class DrawCircle : Behaviour
{
    public enum Axis { X = 0, Y = 1, Z = 2 }

    // Set by the scene; kept from other code like the scene values they are.
    internal int _segments = 60;
    internal float _horizRadius = 10f;
    internal float _vertRadius = 10f;
    internal float _offset;
    internal Axis _axis = Axis.Z;
    internal bool _checkValuesChanged = true;

    private int _previousSegmentsValue;
    private float _previousHorizRadiusValue;
    private float _previousVertRadiusValue;
    private float _previousOffsetValue;
    private Axis _previousAxisValue;

    private LineRenderer? _line;

    protected override void Start()
    {
        _line = SceneObject.GetComponent<LineRenderer>();
        if (_line is null) return;
        _line.PositionCount = PointCount(_segments);
        _line.UseWorldSpace = false;
        UpdateValuesChanged();
        CreatePoints();
    }

    protected override void Tick()
    {
        if (!_checkValuesChanged) return;
        if (_previousSegmentsValue != _segments || _previousHorizRadiusValue != _horizRadius ||
            _previousVertRadiusValue != _vertRadius || _previousOffsetValue != _offset || _previousAxisValue != _axis)
            CreatePoints();
        UpdateValuesChanged();
    }

    internal void CreatePoints()
    {
        if (_line is null) return;
        if (_previousSegmentsValue != _segments) _line.PositionCount = PointCount(_segments);
        float angle = 0f;
        float step = 360f / _segments;
        int last = Math.Min(_segments, _line.PositionCount - 1);
        for (int i = 0; i <= last; i++)
        {
            (float sin, float cos) = MathF.SinCos(Turning.Rad(angle));
            float x = sin * _horizRadius;
            float y = cos * _vertRadius;
            Vector3 point = _axis switch
            {
                Axis.Y => new Vector3(y, _offset, x),
                Axis.X => new Vector3(_offset, y, x),
                _ => new Vector3(x, y, _offset),
            };
            _line.SetPosition(i, point);
            angle += step;
        }
    }

    internal void UpdateValuesChanged()
    {
        _previousSegmentsValue = _segments;
        _previousHorizRadiusValue = _horizRadius;
        _previousVertRadiusValue = _vertRadius;
        _previousOffsetValue = _offset;
        _previousAxisValue = _axis;
    }

    private static int PointCount(int segments) => Math.Max(0, segments + 1);
}
