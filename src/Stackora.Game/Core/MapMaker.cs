/*
 * Turns shape data into scene objects. newFicha gets a piece's data by number, and MakeMap places
 * a root at the given position and hangs one cube on it per offset, for draggable pieces and fixed
 * floor alike. ManagerContenido.main must be set before MakeMap runs, as it supplies the cubes.
 */
using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Core;

/// <summary>Builds scene objects from shape data: a tagged root with one cloned cube per entry.</summary>
public sealed class MapMaker : Behaviour
{
    public const string RoundObjectsTag = "OBJETOS_GAME";

    /// <summary>How many of the nine shapes a new piece is drawn from (1 to 9).</summary>
    public int numFichas = 9;

    public IMapData? newFicha(int stage_id) => MapFichas.Create(stage_id, Runtime.Random);

    public SceneObject MakeMap(IMapData mapData, Vector3 posFicha)
    {
        var root = new SceneObject(Runtime, mapData.Nombre) { Tag = RoundObjectsTag };
        root.Transform.Position = posFicha;

        if (mapData.isDragDrop)
        {
            var drag = root.AddComponent<DragThrow>();
            drag.ground = Runtime.Find("Plano");
            var box = root.AddComponent<BoxCollider>();
            // Cube offsets run from 0 to 2, so the box spans -0.5 to 2.5 in x and z: the whole 3
            // by 3 footprint.
            box.Center = new Vector3(1, 0, 1);
            box.Size = new Vector3(3, 2, 3);
            root.AddComponent<Rigidbody>().IsKinematic = true;
        }

        // Read once, because a piece draws a new quarter turn on each read; cubes turned by
        // different angles would break the shape.
        int angle = mapData.Angulo;
        Vector3[] cubePos = mapData.CubePos;
        RotatingObject[]? rotObj = mapData.RotObj;
        ManagerContenido registry = ManagerContenido.main
            ?? throw new InvalidOperationException("No content registry exists; the base scene creates one first.");
        for (int i = 0; i < cubePos.Length; i++)
        {
            SceneObject cube = registry.GetItem(mapData.ModeloNombre);
            cube.Name = mapData.Nombre + "-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            cube.Transform.SetParent(root.Transform, worldPositionStays: false);
            cube.Transform.Position = posFicha + cubePos[i];
            cube.SetActive(true);
            MeshRenderer? r = cube.GetComponent<MeshRenderer>();
            if (r is not null) r.Material.Color = mapData.CubeColor(i);
            cube.Transform.LocalScale = mapData.CubeScale;
            if (rotObj is not null && i < rotObj.Length && rotObj[i] is { } ro)
            {
                var rot = cube.AddComponent<Rotating>();
                // Shape-relative centre moved into the world: a piece at (10, 0, 0) turns about
                // (11, 0, 1).
                rot.point = posFicha + ro.point;
                rot.axis = ro.axis;
                cube.Transform.RotateAround(rot.point, rot.axis, angle);
                // Starts true; left so, Tick would keep turning the cube from input.
                rot.activo = false;
            }
        }
        return root;
    }
}
