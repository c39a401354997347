using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Autoplay;
using Stackora.Game.Core;
using Stackora.Game.Flow;

namespace Stackora.Game.Tests;

/// <summary>
/// The real game's round, frame after frame, allocates nothing once it is warm: a piece carried round the board and
/// a played board at rest, each frame also laid out for drawing as a window draws it (the render queue and the UI's
/// draw list). Counted on this thread only, so tests running beside it do not count.
/// </summary>
public sealed class RoundFrameAllocationTests
{
    private const int WarmUp = 240, Measured = 600;

    private readonly RenderQueue _queue = new();
    private readonly UiDrawList _ui = new();

    /// <summary>A frame stepped and made ready to draw.</summary>
    private void Frame(GameDriver p)
    {
        p.Step();
        _queue.Build(p.Rt, p.Rt.Screen.Width, p.Rt.Screen.Height);
        UiSystem.Get(p.Rt).BuildDrawList(_ui);
    }

    private void Frames(GameDriver p, int n)
    {
        for (int i = 0; i < n; i++) Frame(p);
    }

    [Fact]
    public void A_piece_carried_round_and_round_over_the_board_allocates_nothing()
    {
        var p = GameDriver.Round();
        SceneObject piece = p.Piece(0);
        Vector2 press = AutoPlayer.PressPixel(p.Cam, piece);
        Vector3 c = p.Cam.WorldToScreenPoint(new Vector3(4f, 0.6f, 4f));
        var centre = new Vector2(c.X, c.Y);
        p.Host.PointerAt(press.X, press.Y);
        p.Host.PointerDown();
        p.Step(2);
        Assert.Same(piece, p.Rt.Pointer.Pressed);

        int frame = 0;
        void Carry(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                float a = frame * (MathF.Tau / 90f);
                p.Host.PointerAt(centre.X + 120f * MathF.Cos(a), centre.Y + 120f * MathF.Sin(a));
                Frame(p);
            }
        }
        Carry(WarmUp);
        Vector3 before = piece.Transform.Position;
        long allocated = Allocations.During(() => Carry(Measured));

        Assert.Equal(0, allocated);
        // Still held and still following the pointer: the frames measured carried it.
        Assert.Same(piece, p.Rt.Pointer.Pressed);
        Assert.NotEqual(before, piece.Transform.Position);
        Assert.False(piece.GetComponent<DragThrow>()!.IsSettled);
    }

    [Fact]
    public void A_played_board_at_rest_allocates_nothing()
    {
        using var dir = new TempDir();
        var p = GameDriver.Round(7, dir.Path);
        var player = new AutoPlayer();
        p.Host.Input = new AutoplayInput(player.Feed);
        for (int n = 0; n < 5000 && player.Drops < 12; n++) p.Step();
        Assert.Equal(12, player.Drops);
        // The player lets go; the last drop settles, lines clear, the counters finish counting.
        p.Host.Input = p.Host.Script;
        Frames(p, WarmUp);
        Assert.Equal(GameState.PLAYING, ManagerGameSingleton.Instance.gameState);

        Assert.Equal(0, Allocations.During(() => Frames(p, Measured)));
        Assert.True(p.Score.contador > 12, $"score {p.Score.contador}");
    }
}
