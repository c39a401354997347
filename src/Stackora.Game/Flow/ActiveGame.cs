using Stackora.Engine;

namespace Stackora.Game.Flow;

/// <summary>On a page panel: entering the page slides the camera to the board and switches the board on.</summary>
public sealed class ActiveGame : Behaviour
{
    /// <summary>The board's root object.</summary>
    public SceneObject? Game;

    protected override void OnActivate()
    {
        ManagerCamara.main?.ShowField();
        Game?.SetActive(true);
    }
}
