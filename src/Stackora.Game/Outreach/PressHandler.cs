using Stackora.Engine;
using Stackora.Engine.Platform;
using Stackora.Engine.UI;

namespace Stackora.Game.Outreach;

/// <summary>Which fixed link a <see cref="PressHandler"/> button opens.</summary>
public enum StateOpenURL
{
    URL_STOREANDROID = 0,
    URL_STOREIOS = 1,
    URL_MORE_GAMES = 2,
    URL_SHOW_RateUs = 3,
    URL_TWITER = 4,
    URL_FACEBOOK = 5,
    URL_GOOGLE = 6,
    URL_PrivacyPolicy = 7,
}

/// <summary>On a fixed button (more games, rate us, privacy policy): a press opens the button's link.</summary>
public sealed class PressHandler : Behaviour, IPointerClickHandler
{
    public StateOpenURL OpenURL;

    public void OnPointerClick(PointerData e)
    {
        if (e.Button != 0) return;
        Pulsar();
    }

    /// <summary>What a press does; also callable from code.</summary>
    public void Pulsar()
    {
        Log.Write("AbrirURL: " + OpenURL);
        switch (OpenURL)
        {
            case StateOpenURL.URL_MORE_GAMES:
                Log.Write("MostrarMoreGames");
                Links.Open(Runtime, OutreachConfig.MoreGamesLink);
                break;
            case StateOpenURL.URL_SHOW_RateUs:
                Log.Write("MostrarRateUs");
                Links.Open(Runtime, OutreachConfig.RateUsLink);
                break;
            case StateOpenURL.URL_PrivacyPolicy:
                Links.Open(Runtime, OutreachConfig.PrivacyPolicyLink);
                break;
        }
    }

    /// <summary>Kept for the web build's script hook; the desktop has none.</summary>
    public void OpenLinkJSPlugin(string url) { }
}
