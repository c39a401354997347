namespace Stackora.Engine;

/// <summary>Engine work done once a frame after the late ticks and before drawing.</summary>
public interface IEngineSystem
{
    void LateUpdate(Runtime runtime);
}
