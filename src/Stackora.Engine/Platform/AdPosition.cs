namespace Stackora.Engine.Platform;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Bottom, Top }
