using Stackora.Engine;
using Stackora.Game.Core;

namespace Stackora.Game.Behaviours;

/// <summary>
/// A fixed debug panel on the engine's debug overlay: a box with two stage buttons. It is drawn only while the
/// overlay is on (a debug run); the buttons do nothing yet.
/// </summary>
public sealed class GameUI : Behaviour, IDebugGui
{
    public const string StageObjectName = "MapMaker";

    public static readonly Rect PanelRect = new(10, 10, 100, 150);
    public static readonly Rect Stage1Rect = new(20, 40, 80, 50);
    public static readonly Rect Stage2Rect = new(20, 100, 80, 50);

    private MapMaker? stage;

    public MapMaker? Stage => stage;

    protected override void Start()
    {
        stage = Runtime.Find(StageObjectName)?.GetComponent<MapMaker>()
                ?? throw new InvalidOperationException($"GameUI on '{Name}' needs a MapMaker on an object named \"{StageObjectName}\" in the scene.");
    }

    public void OnDebugGui(DebugOverlay overlay)
    {
        overlay.Box(PanelRect, "");
        // A stage switch is not wired up: a click is seen and ignored.
        _ = overlay.Button(Stage1Rect, "Stage 1");
        _ = overlay.Button(Stage2Rect, "Stage 2");
    }
}
