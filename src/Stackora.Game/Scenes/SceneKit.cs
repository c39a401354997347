using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Scenes;

/// <summary>
/// Builds a scene the way a stored scene loads: every object is created inactive, its values are set,
/// and the objects are switched on in creation order at the end, so each behaviour wakes fully set up.
/// </summary>
internal sealed class SceneKit
{
    private readonly Runtime _rt;
    private readonly List<(SceneObject obj, bool active)> _objects = new();

    public SceneKit(Runtime rt) => _rt = rt;

    public Runtime Runtime => _rt;

    public SceneObject Object(string name, Transform? parent = null, bool active = true)
    {
        var o = new SceneObject(_rt, name, active: false);
        if (parent is not null) o.Transform.SetParent(parent, worldPositionStays: false);
        _objects.Add((o, active));
        return o;
    }

    public SceneObject Object(string name, Vector3 position, Transform? parent = null, bool active = true)
    {
        SceneObject o = Object(name, parent, active);
        o.Transform.LocalPosition = position;
        return o;
    }

    /// <summary>A unit cube drawn with a material of its own.</summary>
    public SceneObject Cube(string name, Material material, Transform? parent = null, bool active = true)
    {
        SceneObject o = Object(name, parent, active);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.SharedMaterial = material;
        return o;
    }

    /// <summary>Switches on every object that the scene holds active, in creation order.</summary>
    public void Finish()
    {
        foreach ((SceneObject obj, bool active) in _objects)
            if (active && obj.IsAlive) obj.SetActive(true);
        _objects.Clear();
    }
}
