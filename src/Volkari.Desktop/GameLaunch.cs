using PlinthCommon.Domain;
using Volkari.Engine;
using Volkari.Engine.Raylib;
using Volkari.Engine.Raylib.UI;
using Volkari.Game.Content;

namespace Volkari.Desktop;

/// <summary>
/// How the app starts the game in its window, in steps, so the frame benchmark starts it the same way (it seeds
/// the generator and the record between the steps).
/// </summary>
public static class GameLaunch
{
    /// <summary>The shipped assets next to the executable.</summary>
    public static string AssetsDirectory => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The start-up step (clock settings, the vendor services); the context must be current.</summary>
    public static void Initialize() => Volkari.Application.ApplicationInitializer.OnBeforeSceneLoad();

    /// <summary>Registers and loads the game scene; false when the stage list is missing or broken (the log says why).</summary>
    public static bool LoadGameScene(EngineContext context)
    {
        var stages = context.Assets.Load<StageInfoRepository>(StageInfoRepository.AssetName);
        if (stages is null)
        {
            return false;
        }

        StartupTrace.Mark("stage list");
        var templates = GameSceneTemplates.Shipped(context);
        StartupTrace.Mark("templates");
        GameSceneContent.Register(context, templates, stages);
        context.Scenes.Load(GameSceneContent.SceneName);
        return true;
    }

    /// <summary>The window host with the interface drawn over the cameras.</summary>
    public static DesktopHost CreateHost(EngineContext context, DesktopOptions options, string assets)
    {
        var host = new DesktopHost(context, options);
        host.WindowOpened += h =>
        {
            StartupTrace.Mark("window");
            h.AddOverlay(new InterfaceOverlay(assets));
        };
        return host;
    }
}
