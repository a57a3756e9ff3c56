using System.Diagnostics;
using System.Numerics;
using Volkari.Engine.Input;
using Volkari.Engine.Physics;
using Volkari.Engine.Raylib;
using Volkari.Engine.Rendering;
using Volkari.Game.Content;
using Volkari.Game.Presentation;
using Volkari.Sandbox;
using static Raylib_cs.Raylib;
using static Volkari.Window.Tests.Screenshots;

namespace Volkari.Window.Tests;

/// <summary>The developer sandbox in a real window, driven through the input devices the backend feeds.</summary>
[Collection("Window")]
public sealed class SandboxWindowTests : IDisposable
{
    // frames of the scripted session (the frame about to run, as BeforeFrame sees it)
    private const int BeforeShot = 10;
    private const int RightPress = 11;
    private const int WalkShot = 30;
    private const int FirstD = 31;

    // the death clip is 1.1 s, 55 frames
    private const int AfterDWait = 70;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "volkari-sandbox-" + Guid.NewGuid().ToString("N"));

    public SandboxWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    [WindowFact]
    public void The_sandbox_answers_the_right_button_D_and_M_in_the_window()
    {
        WindowEnvironment.EnsureDisplay();
        using var engine = new TestEngine(new EngineOptions { DevelopmentBuild = true });
        var scene = SandboxSceneContent.Build(engine.Context);
        var attackers = scene.AttackerDriver.Attackers;
        var blocks = scene.DefenderDriver.Agents;
        var devices = engine.Context.GetSystem<InputDevices>();
        var yawBefore = attackers.Select(a => a.Transform.EulerAngles.Y).ToArray();

        // enough presses of D to fell the weakest kind; the strongest must outlast them
        int presses = (attackers.Min(a => a.CurrentHp) + AttackerTestController.Damage - 1) / AttackerTestController.Damage;
        int damage = presses * AttackerTestController.Damage;
        Assert.Contains(attackers, a => a.CurrentHp > damage);
        int afterDShot = FirstD + (2 * presses) + AfterDWait;
        int mPress = afterDShot + 1;
        int popShot = mPress + 7;
        float[]? yawWalking = null;
        float popScale = 0f;

        var host = new DesktopHost(engine.Context, new DesktopOptions { MaxFrames = popShot + 4, FixedFrameDelta = 0.02f, Antialiasing = MsaaMode.Off, DrawDebugShapes = true });
        host.BeforeFrame += h =>
        {
            long f = h.FramesDrawn;
            if (f == BeforeShot)
            {
                h.RequestScreenshot(Shot("before"));
            }
            else if (f == RightPress || f == RightPress + 1)
            {
                devices.QueueMouseButton(MouseButton.Right, f == RightPress);
            }
            else if (f == WalkShot)
            {
                yawWalking = attackers.Select(a => a.Transform.EulerAngles.Y).ToArray();
                h.RequestScreenshot(Shot("walking"));
            }
            else if (f >= FirstD && f < FirstD + (2 * presses))
            {
                devices.QueueKey(Key.D, (f - FirstD) % 2 == 0);
            }
            else if (f == afterDShot)
            {
                h.RequestScreenshot(Shot("after-d"));
            }
            else if (f == mPress || f == mPress + 1)
            {
                devices.QueueKey(Key.M, f == mPress);
            }
            else if (f == popShot)
            {
                popScale = blocks[0].Transform.LocalScale.X;
                h.RequestScreenshot(Shot("pop"));
            }
        };

        Assert.Equal(DesktopHost.ExitOk, host.Run());
        Assert.Empty(engine.Errors);

        // the right button turned every attacker towards the destination, where it walks on the spot
        Assert.NotNull(yawWalking);
        Assert.All(attackers, a => Assert.True(a.IsMoving || a.IsDead));
        for (int i = 0; i < attackers.Count; i++)
        {
            Assert.True(MathF.Abs(yawWalking![i] - yawBefore[i]) > 150f, $"{attackers[i].Name} turned from {yawBefore[i]} to {yawWalking[i]}");
        }

        // those with no more hit points than the presses took are gone
        Assert.All(attackers, a => Assert.Equal(a.DefaultHp <= damage, !a.SceneObject.ActiveSelf));
        Assert.InRange(popScale, 1.15f, 1.3f);

        var camera = scene.Camera;
        var before = LoadImage(Shot("before"));
        var afterD = LoadImage(Shot("after-d"));
        var pop = LoadImage(Shot("pop"));
        try
        {
            foreach (var a in attackers)
            {
                // the middle of its hit capsule
                var torso = a.Transform.Position + new Vector3(0f, ((CapsuleCollider)a.HitCollider!).Center.Y, 0f);
                var was = Pixel(before, camera, torso);
                var now = Pixel(afterD, camera, torso);
                Assert.True(Distance(was, Lane(before, camera, a)) > 60, $"{a.Name} stood out from the lane before: {was}");
                if (a.DefaultHp <= damage)
                {
                    Assert.True(Distance(now, Lane(afterD, camera, a)) < 20, $"{a.Name} is gone: {now}");
                }
                else
                {
                    Assert.True(Distance(now, Lane(afterD, camera, a)) > 60, $"{a.Name} still stands: {now}");
                }
            }

            // the tower line's green box: its top front edge, a line one pixel wide
            var edge = new Vector3(2f, SandboxSceneContent.TowerCenter.Y + 0.5f, SandboxSceneContent.TowerCenter.Z - 0.15f);
            var green = Enumerable.Range(-2, 5).Select(dy => Pixel(before, camera, edge, dy)).MaxBy(c => c.G - c.R - c.B);
            Assert.True(green.G > 180 && green.R < 90 && green.B < 90, $"the zone's edge was {green}");

            // the first block's pop covers the lawn just in front of it
            var front = blocks[0].Transform.Position + new Vector3(0f, 0.05f, -0.68f);
            var rest = Pixel(before, camera, front);
            var popped = Pixel(pop, camera, front);
            Assert.True(Distance(rest, popped) > 60, $"in front of the block: {rest} at rest, {popped} popped");
        }
        finally
        {
            UnloadImage(before);
            UnloadImage(afterD);
            UnloadImage(pop);
        }
    }

    [WindowFact]
    public void The_app_opens_the_sandbox_on_its_switch_only_in_a_development_build()
    {
        WindowEnvironment.EnsureDisplay();
        var shot = Shot("app");
        var (code, _, error) = RunApp("--sandbox", "--frames", "5", "--screenshot", shot);
#if VOLKARI_DEV
        Assert.True(code == 0, $"exit {code}: {error}");
        var image = LoadImage(shot);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
        }
        finally
        {
            UnloadImage(image);
        }
#else
        Assert.Equal(64, code);
        Assert.Contains("development builds", error);
        Assert.False(File.Exists(shot));
#endif
    }

    // the lane just in front of an attacker, which nothing stands on
    private static Raylib_cs.Color Lane(Raylib_cs.Image image, Camera camera, AttackerAgent attacker) =>
        Pixel(image, camera, attacker.Transform.Position + new Vector3(0f, 0f, -1.2f));

    private static int Distance(Raylib_cs.Color a, Raylib_cs.Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    // the app's data folders go to the test's own folder, not the user's
    private (int Code, string Output, string Error) RunApp(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Volkari.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        Volkari.Testing.TestUserFolders.Isolate(psi, Path.Combine(_dir, "app"));
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Result, error);
    }
}
