namespace Velmora.Screens;

/// <summary>The screenshot key: "f9" writes the whole screen to a picture named by the date and time in the data folder.</summary>
public class TakeScreenshot : Component
{
    /// <summary>A photo's file name: local date and time as "yyyy-MM-dd-HHmmss", then ".png".</summary>
    public static string PhotoFileName(DateTime localTime) => UIManager.PhotoFileName(localTime);

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown("f9")) return;
        var path = Path.Combine(DataFolder.Path, PhotoFileName(DateTime.Now));
        ScreenCapture.Screenshot(path);
        Log.Info("Screenshot captured");
    }
}
