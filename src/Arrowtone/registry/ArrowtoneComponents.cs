/*
 * Joins the game's component classes to the content loader. A load picks its root, then runs the
 * whole registration chain, and only then calls the library, so the registry is complete before
 * content is read. The class keeps no state of its own.
 */
using Arrowtone.Ads;
using Arrowtone.Menus;
using Arrowtone.Navigation;
using Arrowtone.Platform;
using Arrowtone.Platform.Content;
using Arrowtone.Skins;
using Arrowtone.Stage;

namespace Arrowtone.Registry;

/// <summary>The component types Arrowtone's content may name: the runtime's own and the game's.</summary>
public static class ArrowtoneComponents
{
    /// <summary>
    /// Starts from the built-in set and adds each game type by its class, so renaming a class
    /// without changing its entry here fails to compile.
    /// </summary>
    public static ComponentRegistry Registry() => ComponentRegistry.WithBuiltIns()
        .Register<Contro>()
        .Register<Rhythm.Song>()
        .Register<Rhythm.SongCatalogue>()
        .Register<Des>()
        .Register<Dess>()
        .Register<Syt>()
        .Register<Ch>()
        .Register<SceneC>()
        .Register<BG_Skin>()
        .Register<BackGroundManager>()
        .Register<Skins.Lock>()
        .Register<AdmobInterstitial>()
        .Register<Cad>()
        .Register<Comforts>()
        .Register<SettingsPanel>()
        .Register<Calibration>()
        .Register<TimingHint>()
        .Register<HelpCard>()
        .Register<Quitter>()
        .Register<SongLabel>()
        .Register<CardLook>()
        .Register<ListFocus>()
        .Register<Takes.Recorder>()
        .Register<Own.MySounds>()
        .Register<Takes.TakesPanel>()
        .Register<Rhythm.Tempo>()
        .Register<Rhythm.Beat>()
        .Register<TempoPanel>()
        .Register<LayerGrid>()
        .Register<Rhythm.Bonus>()
        .Register<Rhythm.Looper>();

    /// <summary>
    /// Only a null root falls back to the default; an empty string is passed on as given.
    /// </summary>
    public static ContentLibrary LoadContent(string? root = null) =>
        ContentLibrary.Load(root ?? ContentLibrary.DefaultRoot, Registry());
}
