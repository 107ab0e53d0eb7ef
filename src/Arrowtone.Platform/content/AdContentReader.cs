/*
 * Turns the parsed root of ads.json into an AdContent, stopping at the first broken value with a
 * ContentException that names its place. ContentLibrary.LoadAll calls it before the scenes are
 * built, and its helpers do the number, text and picture checks, so a picture named here shares
 * the library's cache of media results. Placements keep the order of the file.
 */
using System.Numerics;
using System.Text.Json;
using Arrowtone.Platform.Ads;
using Arrowtone.Platform.Graphics;
using Arrowtone.Platform.Storage;

namespace Arrowtone.Platform.Content;

/// <summary>Reads the local advertising service's content (ads.json) when the content loads:
/// the placements, their pictures checked like every other, and the pacing.</summary>
internal static class AdContentReader
{
    public static AdContent Read(ContentLibrary library, string file, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, JsonPath.Root, "expected an object with \"placements\"");
        float load = ContentLibrary.OptionalNumber(file, JsonPath.Root, root, "loadSeconds", 1);
        float every = ContentLibrary.OptionalNumber(file, JsonPath.Root, root, "interstitialEveryMinutes", AdContent.DefaultInterstitialMinutes);
        // OptionalNumber has already refused what a float cannot hold, so just the sign is left to
        // check; 0 passes.
        if (every < 0)
            throw new ContentException(file, "$.interstitialEveryMinutes", "expected a number of minutes, 0 or more");
        if (!root.TryGetProperty("placements", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "$.placements", "expected a list of placements");
        var placements = new List<AdPlacement>();
        int i = 0;
        foreach (var p in list.EnumerateArray())
        {
            string place = $"$.placements[{i++}]";
            string id = ContentLibrary.RequireString(file, place, p, "id");
            string kindText = ContentLibrary.RequireString(file, place, p, "kind");
            // Enum.TryParse also accepts a number written as text, so "99" would parse to a value
            // that names no AdKind; IsDefined refuses it.
            if (!Enum.TryParse<AdKind>(kindText, out var kind) || !Enum.IsDefined(kind))
                throw new ContentException(file, $"{place}.kind", "expected Banner, Interstitial or Rewarded");
            string image = ContentLibrary.RequireString(file, place, p, "image");
            var size = kind == AdKind.Banner ? new Vector2(728, 90) : new Vector2(GameRuntime.CanvasWidth, GameRuntime.CanvasHeight);
            float closeAfter = ContentLibrary.OptionalNumber(file, place, p, "closeAfterSeconds", 0);
            float length = ContentLibrary.OptionalNumber(file, place, p, "lengthSeconds", 0);
            // Compared by exact text, so ids that differ in case are two placements. The picture
            // of a repeated id is not checked, as this throws first.
            if (placements.Any(x => x.Id == id))
                throw new ContentException(file, place, $"placement \"{id}\" is listed twice");
            placements.Add(new AdPlacement(id, kind, new Sprite(library.MediaPath(file, $"{place}.image", image, MediaCheck.Kind.Picture)), size, closeAfter, length));
        }
        return new AdContent(load, placements, every);
    }
}
