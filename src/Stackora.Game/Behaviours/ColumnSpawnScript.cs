using System.Collections;
using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Behaviours;

/// <summary>
/// Recycles a fixed set of column copies: from its first frame on it moves the next copy in turn to this
/// object's x and z at a random height, at once and then every <see cref="spawnRate"/> seconds of game time.
/// </summary>
public sealed class ColumnSpawnScript : Behaviour
{
    public const string LoopName = "SpawnLoop";

    public SceneObject? columnTemplate;
    public int columnPoolSize = 5;
    public float spawnRate = 3f;
    public float columnMin = -1f;
    public float columnMax = 3.5f;
    private SceneObject[] columns = Array.Empty<SceneObject>();
    private int currentColumn;
    private WaitForSeconds? m_Wait;

    public IReadOnlyList<SceneObject> Columns => columns;
    public int CurrentColumn => currentColumn;

    protected override void Start()
    {
        if (columnTemplate is null)
            throw new InvalidOperationException($"ColumnSpawnScript on '{Name}' has no column template; set columnTemplate in the scene.");
        columns = new SceneObject[columnPoolSize];
        for (int i = 0; i < columns.Length; i++) columns[i] = Runtime.Instantiate(columnTemplate);
        StartRoutine(LoopName, SpawnLoop());
    }

    /// <summary>Stops placing; the copies stay where they are.</summary>
    public void StopSpawn() => StopRoutine(LoopName);

    private IEnumerator SpawnLoop()
    {
        while (true)
        {
            Vector3 here = Transform.Position;
            float h = Runtime.Random.Range(columnMin, columnMax);
            columns[currentColumn].Transform.Position = new Vector3(here.X, h, here.Z);
            currentColumn++;
            if (currentColumn >= columnPoolSize) currentColumn = 0;
            if (m_Wait is null || m_Wait.Seconds != spawnRate) m_Wait = new WaitForSeconds(spawnRate);
            yield return m_Wait;
        }
    }
}
