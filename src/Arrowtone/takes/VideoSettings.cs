using Arrowtone.Platform.Storage;

namespace Arrowtone.Takes;

/// <summary>How a take's video is made, as the settings keep it: 30 frames a second, or 60.</summary>
public static class VideoSettings
{
    private const string FrameRateKey = "VideoFrameRate";

    public static int FrameRate(PreferenceStore settings) => settings.GetInt(FrameRateKey, 30) == 60 ? 60 : 30;

    public static void SetFrameRate(PreferenceStore settings, int fps) => settings.SetInt(FrameRateKey, fps == 60 ? 60 : 30);
}
