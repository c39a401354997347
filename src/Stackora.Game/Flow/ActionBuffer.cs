namespace Stackora.Game.Flow;

/// <summary>The actions of one frame, in the order they came; a few at most, kept in a fixed array.</summary>
public sealed class ActionBuffer
{
    private readonly PlayerAction[] _items = new PlayerAction[16];

    public int Count { get; private set; }

    public PlayerAction this[int i] => (uint)i < (uint)Count ? _items[i] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>Adds an action; a frame with more than the buffer holds drops the rest.</summary>
    public void Add(PlayerAction action)
    {
        if (action != PlayerAction.None && Count < _items.Length) _items[Count++] = action;
    }

    public void Clear() => Count = 0;
}
