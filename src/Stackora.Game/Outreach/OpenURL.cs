using Stackora.Engine;
using Stackora.Engine.Platform;
using Stackora.Engine.UI;

namespace Stackora.Game.Outreach;

/// <summary>
/// On a more-games tile: a press opens the tile's Android store link, on every platform. The board fills the
/// three links when it builds the tile.
/// </summary>
public sealed class OpenURL : Behaviour, IPointerClickHandler
{
    public string? URL_ANDROID;
    public string? URL_IOS;
    public string? URL_WEBGL;

    public void OnPointerClick(PointerData e)
    {
        if (e.Button != 0) return;
        AbrirURL();
    }

    /// <summary>What a press does; also callable from code.</summary>
    public void AbrirURL() => Abrir(Runtime, URL_ANDROID);

    /// <summary>Opens any link the way a tile does.</summary>
    public static void OpenURL_static(string? lURl) => Abrir(StackoraGame.CurrentRuntime, lURl);

    /// <summary>Kept for the web build's script hook; the desktop has none.</summary>
    public void OpenLinkJSPlugin(string url) { }

    internal static void Abrir(Runtime rt, string? link)
    {
        Links.Open(rt, link);
        rt.Log.Write("AbrirURL: " + link);
    }
}
