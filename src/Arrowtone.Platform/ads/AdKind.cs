/*
 * Sorts placements: a banner loads once, the full-screen kinds reload after each show.
 */
namespace Arrowtone.Platform.Ads;

public enum AdKind { Banner, Interstitial, Rewarded }
