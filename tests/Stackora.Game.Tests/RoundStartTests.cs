/*
 * Starts the game at the board through GameDriver and checks what a round consists of: a floor,
 * three pieces and an empty board in the log. Steps drive everything, so each test runs frames
 * first and then looks at the scene objects, the manager and the log. The second test sets the
 * game state by hand to start another round and checks that the old one is gone.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Game.Core;
using Stackora.Game.Flow;

namespace Stackora.Game.Tests;

public class RoundStartTests
{
    [Fact]
    public void The_game_starts_a_round_with_an_empty_board_a_floor_and_three_pieces()
    {
        var g = new GameDriver(start: GameStart.Board);
        g.Step(5);

        Assert.Equal(GameState.PLAYING, ManagerGameSingleton.Instance.gameState);
        // Drops the prefix up to the first space of each log line, so the texts can be compared
        // whole.
        var lines = g.Log.Lines.Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();
        Assert.Contains("load EscenaGame", lines);
        Assert.Contains("Loading scene Progress: 0", lines);
        // The board is logged as a single entry: nine rows of nine zeros, each zero followed by a
        // space and each row by a line break.
        string emptyBoard = string.Concat(Enumerable.Repeat("0 0 0 0 0 0 0 0 0 \n", 9));
        Assert.Contains(emptyBoard, lines);

        SceneObject[] round = g.Rt.FindObjectsWithTag(MapMaker.RoundObjectsTag);
        SceneObject floor = Assert.Single(round, o => o.Name == "Suelo");
        // One child for each cell of the 9 by 9 board.
        Assert.Equal(81, floor.Transform.ChildCount);
        Assert.Equal(3, round.Count(o => o.Name.StartsWith("Ficha", StringComparison.Ordinal)));

        var manager = g.Find<ManagerGame3d>("ManagerGame");
        Assert.Equal(3, manager.numFichasDisponibles);
        for (int k = 0; k < 3; k++)
        {
            SceneObject piece = manager.FichasObject[k]!;
            // The squared limit allows a distance of 0.00001.
            Assert.True(Vector3.DistanceSquared(manager.PosFicha(k), piece.Transform.Position) < 1e-10f);
            Assert.NotNull(piece.GetComponent<DragThrow>());
            Assert.All(piece.Transform.Children, c => Assert.NotNull(c.SceneObject.GetComponent<Rotating>()));
        }
        // The base scene and the game scene are one after the merge.
        Assert.Null(g.Rt.Scenes.GetSceneByName("EscenaGame"));
    }

    [Fact]
    public void A_new_round_clears_the_previous_floor_and_pieces_first()
    {
        var g = new GameDriver(start: GameStart.Board);
        g.Step(5);
        // Held from before the restart, since a later search by name would find the new floor.
        SceneObject oldFloor = g.Rt.Find("Suelo")!;
        ManagerGameSingleton.Instance.SetGameState(GameState.PLAYING_inicio);
        g.Step();
        Assert.False(oldFloor.IsAlive);
        Assert.Single(g.Rt.FindObjectsWithTag(MapMaker.RoundObjectsTag), o => o.Name == "Suelo");
        // One floor and three pieces; leftovers of the first round would raise the count.
        Assert.Equal(4, g.Rt.FindObjectsWithTag(MapMaker.RoundObjectsTag).Length);
    }
}
