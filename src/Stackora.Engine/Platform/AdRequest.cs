namespace Stackora.Engine.Platform;

/// <summary>What one load asks of the ad network. Made by <see cref="AdRequestBuilder"/>; never changed afterwards.</summary>
public sealed class AdRequest
{
    private readonly string[] _testDevices;

    internal AdRequest(string[] testDevices) => _testDevices = testDevices;

    /// <summary>Devices that get test adverts only, in the order they were added.</summary>
    public IReadOnlyList<string> TestDevices => _testDevices;
}
