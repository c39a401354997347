using Stackora.Engine;

namespace Stackora.Game.Flow;

/// <summary>On a page panel: entering the page switches <see cref="objeto"/> on or off, as <see cref="estado"/> says.</summary>
public sealed class ON_OFF : Behaviour
{
    public SceneObject? objeto;
    public bool estado;

    protected override void OnActivate() => objeto?.SetActive(estado);
}
