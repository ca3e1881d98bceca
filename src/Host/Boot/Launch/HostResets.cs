using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Engine;
using Host.Content.Downloads;
using Host.Content.Res;
using Host.Script;
using Host.Terrain;
using Host.Ui;

namespace Host.Boot.Launch;

/// <summary>
/// The host's part of the reset registry: every subsystem's process-wide state (services, tables,
/// statics), reset by <see cref="EngineLoop.Reset"/> after the engine's own, lowest layer first.
/// Registered when the host assembly loads, so any host state that exists has its reset registered.
/// A new subsystem adds its line here.
/// </summary>
public static class HostResets
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The registry must hold the host's resets before any host state exists; loading the assembly is that moment.")]
    internal static void Register()
    {
        EngineLoop.RegisterReset("Script library services", ScriptLibraryServices.Reset);
        EngineLoop.RegisterReset("Ui services", UiServices.Reset);
        EngineLoop.RegisterReset("Dialogs", UICommon.Reset);
        EngineLoop.RegisterReset("Localisation", LocalizationManager.Clear);
        EngineLoop.RegisterReset("Text, gestures and guides", UiSetup.ResetTextAndGuides);
        EngineLoop.RegisterReset("Content services", ContentServices.Reset);
        EngineLoop.RegisterReset("Content paths", ResManager.ResetPaths);
        EngineLoop.RegisterReset("Download services", DownloadServices.Reset);
        EngineLoop.RegisterReset("Terrain", static () =>
        {
            TerrainHooks.Reset();
            TerrainMapData.ResetState();
        });
        EngineLoop.RegisterReset("Battle", Host.Battle.BattleSetup.Reset);
        EngineLoop.RegisterReset("Services", Host.Services.ServicesSetup.Reset);
        EngineLoop.RegisterReset("Sign-on state", static () => BaseDefine.Reset());
        EngineLoop.RegisterReset("Boot", GameStart.ResetStatics);
    }
}
