/*
 * Chooses the canvas edge, bottom or top, the banner sits flush against.
 */
namespace Arrowtone.Platform.Ads;

public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}
