using Stackora.Engine;

namespace Stackora.Game.Flow;

/// <summary>On a page panel: entering the page slides the camera to the menu and switches the board off.</summary>
public sealed class ActiveMenu : Behaviour
{
    /// <summary>The board's root object.</summary>
    public SceneObject? Game;

    protected override void OnActivate()
    {
        ManagerCamara.main?.HideField();
        Game?.SetActive(false);
    }
}
