/*
 * Takes the desktop game from its command line to an exit code. The switches are read and checked
 * first, so a bad command line ends the process before an engine context exists. Then the context
 * is made current, the start-up step runs, and either the sandbox or the game scene is loaded. The
 * window host comes after the scene, and its handlers are attached before Run, which returns only
 * with the final exit code.
 */
using System.Globalization;
using PlinthCommon.Domain;
using Volkari.Desktop;
using Volkari.Engine;
using Volkari.Engine.Raylib;
using Volkari.Game;

StartupTrace.Mark("main");
const int UsageError = 64;
const int ExitBrokenAssets = 65;
string? screenshot = null;
int frames = 0;
bool uncapped = false;
bool sandbox = false;
bool debugShapes = false;
bool control = false;
float? fixedDelta = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--screenshot" when i + 1 < args.Length:
            screenshot = args[++i];
            break;
        case "--uncapped":
            uncapped = true;
            break;
        case "--debug-shapes":
            debugShapes = true;
            break;
        case DevelopmentBuild.SandboxSwitch:
            sandbox = true;
            break;
        // The checks belong to the case itself, so --frames 0, --frames -5 and a trailing --frames
        // all drop to the default branch and end as usage errors. From here on, frames being 0
        // means that the switch was not given.
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames > 0:
            i++;
            break;
        // scripted runs (the window tests): commands on standard input, the same game time every frame
        case "--control":
            control = true;
            break;
        // The culture is fixed, so the decimal mark is a dot in every locale: 0.02 passes, while
        // 0, 1.5 and -0.1 end as usage errors.
        case "--fixed-delta" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var delta) && delta is > 0f and <= 1f:
            fixedDelta = delta;
            i++;
            break;
        default:
            Console.Error.WriteLine($"Unknown or incomplete argument '{args[i]}'. Usage: Volkari.Desktop [--sandbox] [--debug-shapes] [--uncapped] [--frames N [--screenshot FILE.png]] [--fixed-delta SECONDS] [--control]");
            return UsageError;
    }
}

if (screenshot is not null && frames == 0)
{
    Console.Error.WriteLine("--screenshot needs --frames N (the picture is taken after frame N).");
    return UsageError;
}

if (sandbox && !DevelopmentBuild.Enabled)
{
    Console.Error.WriteLine("--sandbox opens the developer sandbox, which only development builds have (build with -c Debug or -p:DevelopmentBuild=true).");
    return UsageError;
}

var assets = GameLaunch.AssetsDirectory;
// the product name names the data folders: ~/.local/share/Volkari on Linux
using var context = new EngineContext(new EngineOptions { AssetsDirectory = assets, ProductName = GameInfo.Title, DevelopmentBuild = DevelopmentBuild.Enabled });
EngineContext.Current = context;
// the start-up step: clock settings and the vendor services, which start without holding up the first frame
GameLaunch.Initialize();
StartupTrace.Mark("launch step");
if (sandbox)
{
    Volkari.Sandbox.SandboxSceneContent.Register(context);
    context.Scenes.Load(Volkari.Sandbox.SandboxSceneContent.SceneName);
}
else
{
    if (!GameLaunch.LoadGameScene(context))
    {
        Console.Error.WriteLine($"The stage list '{StageInfoRepository.AssetName}' is missing or broken under {assets}; see the log above.");
        return ExitBrokenAssets;
    }
}

StartupTrace.Mark("scene load");

var host = GameLaunch.CreateHost(context, new DesktopOptions { Title = GameInfo.Title, MaxFrames = frames, ScreenshotPath = screenshot, Uncapped = uncapped, FixedFrameDelta = fixedDelta, DrawDebugShapes = debugShapes || sandbox }, assets);
if (control)
{
    // Reading starts at once, but commands queue up until the host raises its first BeforeFrame.
    ScriptedControl.Attach(context, host, Console.In, Console.Out);
}

if (StartupTrace.Enabled)
{
    host.FrameDrawn += h =>
    {
        if (h.FramesDrawn == 1)
        {
            StartupTrace.Mark("first frame");
            StartupTrace.MarkCompiler();
        }
        else if (h.FramesDrawn == StartupTrace.LastFrame)
        {
            StartupTrace.Finish($"frame {StartupTrace.LastFrame}");
        }
    };
}

int code = host.Run();
// Writes the steps of a run that ended before the last traced frame. After that frame the list has
// been written and cleared, so this call adds nothing.
StartupTrace.Finish();
if (code == DesktopHost.ExitOk && screenshot is not null)
{
    Console.WriteLine($"Screenshot written to {Path.GetFullPath(screenshot)}");
}

return code;
