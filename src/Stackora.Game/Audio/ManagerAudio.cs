using Stackora.Engine;

namespace Stackora.Game.Audio;

public enum tipoSonido
{
    PUBLICIDAD, BOTON, BOTON_MORE_GAMES, RELOJ, ACIERTO, MUERTE, CAMBIO, LEVEL, GAMEOVER1, GAMEOVER2,
    FINAL, UFF, TOQUE1, TOQUE2, FICHA1, FICHA2, CLICK2,
}

public enum tipoMusica { NONE = 0, GAME = 1, MENU = 2 }

/// <summary>The game's sound manager: effects, music and their two switches.</summary>
public sealed class ManagerAudio : Behaviour
{
    public static ManagerAudio? main;

    internal static void ResetStatics() => main = null;

    protected override void OnCreate() => main = this;

    public static void PlaySound(tipoSonido tipo) { }
}
