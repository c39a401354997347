/*
 * Kinds a Light can take; Directional, being zero, is the enum's default.
 */
namespace Stackora.Engine;

public enum LightType { Directional, Point }
