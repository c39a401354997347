using Stackora.Engine.Platform;

namespace Stackora.Engine;

/// <summary>
/// The devices of a run without a window, as doubles that keep what the game asked of them: a sound card that
/// records every voice, a link opener and a clipboard that record, the test-mode advertising client and the in-game
/// share sheet with the sharing bridge. Every headless run registers this one set: the headless host, the program's
/// headless runs and replays, tests.
/// </summary>
public static class HeadlessServices
{
    /// <summary>
    /// Registers a double for each platform service the runtime has none of yet; what a host registered is kept.
    /// With <paramref name="sound"/> off the game runs silent, as on a machine without a sound card.
    /// </summary>
    public static void Install(Runtime runtime, bool sound = true)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ServiceBag services = runtime.Services;
        if (services.Get<IAdClient>() is null) TestAdClient.Install(runtime);
        if (services.Get<AndroidBridge>() is null)
            PlatformServices.InstallSharing(runtime, services.Get<IShareSheet>() ?? new ShareSheet(runtime));
        if (services.Get<ILinkOpener>() is null) services.Set<ILinkOpener>(new RecordingLinkOpener());
        if (services.Get<IClipboard>() is null) services.Set<IClipboard>(new RecordingClipboard());
        if (sound && services.Get<IAudioOutput>() is null) RecordingAudioOutput.Install(runtime);
    }
}
