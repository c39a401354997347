using System.Numerics;

namespace Stackora.Game.Core;

/// <summary>
/// A piece carried by the keys or a gamepad: picked up as a press picks it up, held over a whole cell at the
/// height a drag lifts it to, and let go through <see cref="Release"/>, as the pointer's release lets it go.
/// </summary>
public sealed partial class DragThrow
{
    private bool m_Carried;

    /// <summary>True while the keys or a pad hold the piece (picked up and not yet let go or put back).</summary>
    public bool IsCarried => m_Carried && !IsSettled;

    /// <summary>Where the piece was picked up: its waiting place while it waits or is carried.</summary>
    public Vector3 PickedUpAt => primeraPosition;

    /// <summary>Picks the piece up where it is, as a press on it does. False for a settled piece.</summary>
    public bool PickUp()
    {
        if (managerGame is null || groundCollider is null || objCollider is null) FetchReferences();
        if (IsSettled) return false;
        if (!m_Carried) primeraPosition = Transform.Position;
        m_Carried = true;
        return true;
    }

    /// <summary>Holds the carried piece with its root over the centre of a cell, lifted as a drag lifts it.</summary>
    public void CarryTo(int row, int column)
    {
        if (!IsCarried) return;
        Transform.Position = new Vector3(row, LiftHeight, column);
    }

    /// <summary>Back to where it was picked up, without a sound: nothing was dropped.</summary>
    public void PutBack()
    {
        if (!m_Carried) return;
        m_Carried = false;
        Transform.Position = primeraPosition;
    }
}
