/*
 * Names the stages an advert's load can be in.
 */
namespace Stackora.Engine.Platform;

/// <summary>
/// NotLoaded comes first, so it is zero and the default value.
/// </summary>
public enum AdLoadState { NotLoaded, Loading, Loaded, Failed }
