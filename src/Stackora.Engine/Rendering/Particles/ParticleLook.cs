namespace Stackora.Engine;

/// <summary>How the host draws one particle on its camera-facing quad.</summary>
public enum ParticleLook
{
    /// <summary>A round spot, full colour at the centre fading to nothing at the rim.</summary>
    Soft,

    /// <summary>A plain square of the particle's colour.</summary>
    Square,

    /// <summary>A four-pointed glint, bright at the centre with thin fading arms.</summary>
    Sparkle,
}
