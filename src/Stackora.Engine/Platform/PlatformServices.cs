namespace Stackora.Engine.Platform;

/// <summary>
/// The platform parts a game reaches through <see cref="Runtime.Services"/>. A host registers them all when it starts
/// (<see cref="Install"/> with its own opener and clipboard, or <see cref="HeadlessServices"/> for a run without a
/// window); asking for one that was not registered is an error that says so, never a quiet stand-in.
/// </summary>
public static class PlatformServices
{
    public static IAdClient AdClient(Runtime runtime) => Require<IAdClient>(runtime, "an advertising client (TestAdClient.Install)");

    public static ILinkOpener LinkOpener(Runtime runtime) => Require<ILinkOpener>(runtime, "the host's link opener");

    public static IClipboard Clipboard(Runtime runtime) => Require<IClipboard>(runtime, "the host's clipboard");

    /// <summary>Where the host's opener reports a link it could not open; one is made the first time it is asked for.</summary>
    public static LinkFailures LinkFailures(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Services.Get<LinkFailures>() is { } failures) return failures;
        failures = new LinkFailures();
        runtime.Services.Set(failures);
        return failures;
    }

    /// <summary>The Android-style bridge that sharing goes through.</summary>
    public static AndroidBridge Bridge(Runtime runtime) => Require<AndroidBridge>(runtime, "the sharing bridge over a share sheet");

    /// <summary>
    /// Registers what every desktop host has: the test-mode advertising client (the adverts the host draws too), the
    /// in-game share sheet with the sharing bridge over it, and the host's own link opener and clipboard.
    /// </summary>
    public static void Install(Runtime runtime, ILinkOpener links, IClipboard clipboard)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(links);
        ArgumentNullException.ThrowIfNull(clipboard);
        TestAdClient.Install(runtime);
        InstallSharing(runtime, new ShareSheet(runtime));
        runtime.Services.Set(links);
        runtime.Services.Set(clipboard);
    }

    /// <summary>Registers <paramref name="sheet"/> as where shares go, with the bridge the game's sharing calls.</summary>
    public static AndroidBridge InstallSharing(Runtime runtime, IShareSheet sheet)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(sheet);
        if (sheet is ShareSheet own) runtime.Services.Set(own);
        runtime.Services.Set(sheet);
        var bridge = new AndroidBridge(sheet);
        runtime.Services.Set(bridge);
        return bridge;
    }

    private static T Require<T>(Runtime runtime, string what) where T : class
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.Get<T>() ?? throw new InvalidOperationException(
            $"no {typeof(T).Name} is registered in the runtime's services: the host registers {what} when it starts " +
            "(PlatformServices.Install in a window, HeadlessServices.Install or a HeadlessHost without one)");
    }
}
