namespace Velmora.Persistence;

/// <summary>
/// Every key the game keeps in the settings store. No other keys are read or written and none is deleted.
/// </summary>
public static class SettingsKeys
{
    /// <summary>Integer: index of the level to play next, from 0. Written on the round controller's creation and by a win (flushed).</summary>
    public const string Level = "Level";
    /// <summary>Integer: 1 mirrors the level left to right when it is built. Written with "Level".</summary>
    public const string Flip = "Flip";
    /// <summary>Float: the volume slider's raw value; 0 switches effects off. Flushed when the slider moves.</summary>
    public const string SoundEffectsVolume = "Sound Effects Volume";
    /// <summary>Float: the music slider's raw value; 0 switches the music off. Written like "Sound Effects Volume", flushed when the slider moves.</summary>
    public const string MusicVolume = "Music Volume";
    /// <summary>Integer 1 once the rating panel has been shown; its presence is the flag. Flushed.</summary>
    public const string Rate = "Rate";
    /// <summary>Integer: 1 Torvane, 2 Lumisk, 3 both home messages acted on. Not flushed by itself.</summary>
    public const string Message = "Message";
    /// <summary>Integer 1 once the game has been started; its presence is the flag. Flushed.</summary>
    public const string FirstStart = "First Start";

    /// <summary>
    /// Tells the store the kind of every key, so that a value of another kind (a hand-edited file) is
    /// dropped with a log line instead of silently reading as 0. Runs when the game's code is first used.
    /// </summary>
#pragma warning disable CA2255 // the game's own assembly: every host of the game (window, tools, tests) runs it
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void DeclareKinds()
    {
        foreach (var key in new[] { Level, Flip, Rate, Message, FirstStart }) Settings.Declare(key, SettingKind.Integer);
        Settings.Declare(SoundEffectsVolume, SettingKind.Float);
        Settings.Declare(MusicVolume, SettingKind.Float);
        for (var i = 1; i <= ServiceSettings.DefaultProbes.Length; i++) Settings.Declare(ServiceSettings.ProbeKeyPrefix + i, SettingKind.Text);
        Settings.Declare(ServiceSettings.FeedKey, SettingKind.Text);
        Settings.Declare(ServiceSettings.ImagesKey, SettingKind.Text);
    }
}
