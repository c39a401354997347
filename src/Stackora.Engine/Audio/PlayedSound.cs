namespace Stackora.Engine;

/// <summary>One voice started on the device: the frame, the clip's name, its volume then, and whether it loops.</summary>
public readonly record struct PlayedSound(int Frame, string Clip, float Volume, bool Loop, int Voice)
{
    /// <summary>Plays once and ends by itself.</summary>
    public bool OneShot => !Loop;
}
