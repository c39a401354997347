using Stackora.Engine;
using Stackora.Engine.UI;

namespace Stackora.Game.Audio;

/// <summary>
/// Shows one of the sound manager's switches on the UI image of its own object: <see cref="on"/> while the
/// switch reads true, <see cref="off"/> otherwise. The button that flips a switch calls the matching update.
/// </summary>
public sealed class MuteIcon : Behaviour
{
    private Image? image;
    public Sprite? on;
    public Sprite? off;

    /// <summary>Shows the music switch (<c>on</c> = music silenced).</summary>
    public void UpdateIconMusic() => Show(Manager(nameof(UpdateIconMusic)).muteMusic);

    /// <summary>Shows the effects switch (<c>on</c> = effects audible).</summary>
    public void UpdateIconSound() => Show(Manager(nameof(UpdateIconSound)).muteSound);

    private static ManagerAudio Manager(string caller) =>
        ManagerAudio.main ?? throw new InvalidOperationException($"MuteIcon.{caller} needs a ManagerAudio, and none exists yet.");

    private void Show(bool state)
    {
        image ??= GetComponent<Image>()
            ?? throw new InvalidOperationException($"MuteIcon on '{Name}' needs a UI Image on the same object to show its picture.");
        image.Sprite = state ? on : off;
    }
}
