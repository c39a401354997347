namespace Stackora.Engine.Platform;

/// <summary>
/// The platform parts a game reaches through <see cref="Runtime.Services"/>. A host registers its own; a part
/// asked for and not registered gets its headless double, registered on the spot, so a run without a host of
/// its own (tests, --headless) records instead of launching anything.
/// </summary>
public static class PlatformServices
{
    /// <summary>The advertising client; the test-mode client when the host registered none.</summary>
    public static IAdClient AdClient(Runtime runtime) => runtime.Services.Get<IAdClient>() ?? TestAdClient.Install(runtime);

    public static ILinkOpener LinkOpener(Runtime runtime)
    {
        ILinkOpener? opener = runtime.Services.Get<ILinkOpener>();
        if (opener is not null) return opener;
        var recorder = new RecordingLinkOpener();
        runtime.Services.Set<ILinkOpener>(recorder);
        runtime.Log.Write("no link opener registered: links are recorded, not opened");
        return recorder;
    }

    public static IClipboard Clipboard(Runtime runtime)
    {
        IClipboard? clipboard = runtime.Services.Get<IClipboard>();
        if (clipboard is not null) return clipboard;
        var recorder = new RecordingClipboard();
        runtime.Services.Set<IClipboard>(recorder);
        runtime.Log.Write("no clipboard registered: copied texts are only recorded");
        return recorder;
    }

    /// <summary>The Android-style bridge, sharing into the registered share sheet (an in-game <see cref="ShareSheet"/> when none).</summary>
    public static AndroidBridge Bridge(Runtime runtime)
    {
        AndroidBridge? bridge = runtime.Services.Get<AndroidBridge>();
        if (bridge is not null) return bridge;
        IShareSheet? sheet = runtime.Services.Get<IShareSheet>();
        if (sheet is null)
        {
            var own = new ShareSheet(runtime);
            runtime.Services.Set(own);
            runtime.Services.Set<IShareSheet>(own);
            sheet = own;
        }
        bridge = new AndroidBridge(sheet);
        runtime.Services.Set(bridge);
        return bridge;
    }

    /// <summary>
    /// Registers every double at once: the test-mode ad client, a recording link opener and clipboard, the in-game
    /// share sheet and the bridge over it. What a host has already registered is kept.
    /// </summary>
    public static void InstallHeadless(Runtime runtime)
    {
        if (runtime.Services.Get<IAdClient>() is null) TestAdClient.Install(runtime);
        if (runtime.Services.Get<ILinkOpener>() is null) runtime.Services.Set<ILinkOpener>(new RecordingLinkOpener());
        if (runtime.Services.Get<IClipboard>() is null) runtime.Services.Set<IClipboard>(new RecordingClipboard());
        Bridge(runtime);
    }
}
