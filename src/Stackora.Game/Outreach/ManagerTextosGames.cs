using Stackora.Engine;

namespace Stackora.Game.Outreach;

/// <summary>
/// The title table and the choice of the running title. Readers index <see cref="textoGames"/> with
/// <see cref="juegoActual"/>, which stays on the test row until a manager is created; the scene must create
/// this manager before the ads controller starts.
/// </summary>
public sealed class ManagerTextosGames : Behaviour
{
    public namesGames juegoActualLocal = namesGames.Stackora;
    public ManagerIconosMoreGames? iconosManagerIconosMoreGamesLocal;

    public static namesGames juegoActual;
    public static ManagerIconosMoreGames? iconosManagerIconosMoreGames;

    /// <summary>The table, built once per run before any reader looks.</summary>
    public static textoGamesType[] textoGames = OutreachConfig.BuildTable();

    /// <summary>The row of the running title.</summary>
    public static textoGamesType Actual => textoGames[(int)juegoActual];

    internal static void ResetStatics()
    {
        juegoActual = namesGames.APPTEST;
        iconosManagerIconosMoreGames = null;
        // A fresh table, so a test that edited a row leaves nothing behind.
        textoGames = OutreachConfig.BuildTable();
    }

    protected override void OnCreate()
    {
        juegoActual = juegoActualLocal;
        iconosManagerIconosMoreGames = iconosManagerIconosMoreGamesLocal;
        textoGamesType row = Actual;
        Log.Write("DATOS JUEGO: ");
        Log.Write(row.name ?? "");
        Log.Write(row.appleURL ?? "");
        Log.Write(row.androidURL ?? "");
        Log.Write(row.webURL ?? "");
        Log.Write(row.appleTextoShare ?? "");
        Log.Write(row.androidTextoShare ?? "");
        Log.Write(row.webglTextoShare ?? "");
    }
}
