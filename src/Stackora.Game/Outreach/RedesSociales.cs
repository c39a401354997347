using Stackora.Engine;
using Stackora.Engine.Platform;
using Stackora.Game.Audio;
using Stackora.Game.Core;

namespace Stackora.Game.Outreach;

/// <summary>
/// Shares a picture of the screen with the running title's share text through the Android share chooser.
/// The picture is "imagen.png" in the data folder: either captured here first, or the capture the round
/// controller took when the game-over page opened.
/// </summary>
public sealed class RedesSociales : Behaviour
{
    private readonly string ScreenshotName = GameFiles.Screenshot;

    /// <summary>Captures the screen, then shares at once (the capture is written at the end of this frame).</summary>
    public void ShareScreenshotWithText_General()
    {
        Runtime.Capture.CaptureScreenshot(ScreenshotName);
        ShareScreenshotWithText_General_capture();
    }

    /// <summary>
    /// Shares the capture of the round's end. Pressed before that picture has been taken (the page still coming
    /// up), it is taken now, with the final score, and shared.
    /// </summary>
    public void ShareScreenshotWithText_Score()
    {
        Runtime.Find("ManagerGame")?.GetComponent<ManagerGame3d>()?.TomarCapturaFinal();
        ShareScreenshotWithText_Score_capture();
    }

    public void ShareScreenshotWithText_General_capture()
    {
        Log.Write("ShareScreenshotWithText_General");
        string imagePath = ImagePath();
        ShareLogged(ManagerTextosGames.Actual.androidTextoShare, imagePath, null, "");
    }

    public void ShareScreenshotWithText_Score_capture()
    {
        Log.Write("ShareScreenshotWithText_Score");
        ManagerAudio.PlaySound(tipoSonido.CLICK2);
        string imagePath = ImagePath();
        Log.Write(imagePath);
        ShareLogged(ManagerTextosGames.Actual.androidTextoShare, imagePath, null, "");
    }

    /// <summary>Builds a send intent with the picture and the text, wraps it in a chooser and starts it.</summary>
    /// <exception cref="AndroidBridgeException">The bridge refused a call; the chooser did not open.</exception>
    public void Share(string? shareText, string imagePath, string? url, string? subject)
    {
        AndroidBridge bridge = PlatformServices.Bridge(Runtime);
        AndroidClass intentClass = bridge.GetClass(AndroidBridge.IntentClassName);
        AndroidObject intent = intentClass.New();
        intent.Call("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
        AndroidClass uriClass = bridge.GetClass(AndroidBridge.UriClassName);
        AndroidObject uri = uriClass.CallStatic<AndroidObject>("parse", "file://" + imagePath);
        intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_STREAM"), uri);
        intent.Call("setType", "image/png");
        intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), shareText);
        AndroidObject activity = bridge.GetClass(AndroidBridge.HostClassName).GetStatic<AndroidObject>(AndroidBridge.CurrentActivityField);
        AndroidObject chooser = intentClass.CallStatic<AndroidObject>("createChooser", intent, subject);
        activity.Call("startActivity", chooser);
    }

    /// <summary>The absolute path of the capture in the data folder.</summary>
    public string ImagePath() => Path.GetFullPath(Runtime.Capture.PathInDataFolder(ScreenshotName));

    // A refused bridge call ends the share with the error in the log; the button stays usable.
    private void ShareLogged(string? shareText, string imagePath, string? url, string subject)
    {
        try
        {
            Share(shareText, imagePath, url, subject);
        }
        catch (AndroidBridgeException e)
        {
            Log.Write("share failed: " + e.Message);
        }
    }
}
