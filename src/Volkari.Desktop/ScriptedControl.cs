using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Volkari.Engine;
using Volkari.Engine.Input;
using Volkari.Engine.Raylib;
using Volkari.Engine.Rendering;
using Volkari.Engine.UI;

namespace Volkari.Desktop;

/// <summary>
/// Lets a driving process (the window tests) script a running game: one command a line on standard input,
/// every answer a line on standard output starting with "@ ". Only on with --control. The input itself comes
/// through the window system like a player's; this channel only waits, looks and takes pictures.
/// <list type="bullet">
/// <item><c>frames N</c>: answers <c>@ frames TOTAL</c> once N more frames are drawn.</item>
/// <item><c>screenshot FILE</c>: answers <c>@ screenshot ok|failed</c> once the next frame is written.</item>
/// <item><c>locate NAME</c>: <c>@ located COUNT X Y ...</c>, the window pixels (top-left origin) of every
/// active object so named: the centre of an interface rectangle, else its position seen by the main camera.</item>
/// <item><c>pointer</c>: <c>@ pointer X Y down|up</c>, the engine's pointer in window pixels.</item>
/// <item><c>key NAME</c>: <c>@ key down|up</c>, the engine's state of that key.</item>
/// </list>
/// </summary>
internal sealed class ScriptedControl
{
    public const string ReplyPrefix = "@ ";

    private readonly EngineContext _context;
    private readonly DesktopHost _host;
    private readonly TextWriter _output;
    private readonly ConcurrentQueue<string> _commands = new();
    private readonly List<(long Frame, string Reply)> _waits = new();
    private readonly List<Transform> _transforms = new();

    private ScriptedControl(EngineContext context, DesktopHost host, TextWriter output)
    {
        _context = context;
        _host = host;
        _output = output;
    }

    /// <summary>Reads commands from <paramref name="input"/> on a thread of its own; they run on the main thread, before each frame.</summary>
    public static void Attach(EngineContext context, DesktopHost host, TextReader input, TextWriter output)
    {
        var control = new ScriptedControl(context, host, output);
        // reading blocks, so it cannot happen on the frame loop; the commands themselves wait for it
        var reader = new Thread(() => control.ReadAll(input)) { IsBackground = true, Name = "scripted control" };
        reader.Start();
        host.BeforeFrame += control.BeforeFrame;
    }

    private void ReadAll(TextReader input)
    {
        try
        {
            while (input.ReadLine() is { } line)
            {
                _commands.Enqueue(line);
            }
        }
        catch (IOException)
        {
            // the driver went away; the window stays as it is
        }
    }

    private void BeforeFrame(DesktopHost host)
    {
        // the frame now starting is drawn as FramesDrawn + 1
        long drawn = host.FramesDrawn;
        for (int i = _waits.Count - 1; i >= 0; i--)
        {
            if (_waits[i].Frame <= drawn)
            {
                Reply(_waits[i].Reply);
                _waits.RemoveAt(i);
            }
        }

        while (_commands.TryDequeue(out var line))
        {
            try
            {
                Run(line.Trim(), drawn);
            }
            catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidOperationException)
            {
                Reply("error " + ex.Message);
            }
        }
    }

    private void Run(string line, long drawn)
    {
        int space = line.IndexOf(' ');
        string verb = space < 0 ? line : line[..space];
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();
        switch (verb)
        {
            case "frames":
                int n = int.Parse(rest, NumberStyles.None, CultureInfo.InvariantCulture);
                long target = drawn + n;
                _waits.Add((target, "frames " + target.ToString(CultureInfo.InvariantCulture)));
                break;
            case "screenshot":
                ArgumentException.ThrowIfNullOrEmpty(rest, "screenshot needs a file");
                _host.RequestScreenshot(rest, ok => Reply(ok ? "screenshot ok" : "screenshot failed"));
                break;
            case "locate":
                Locate(rest);
                break;
            case "pointer":
                var pointer = _context.GetSystem<InputDevices>().Pointer;
                var at = TopLeft(pointer.Position.ReadVector2());
                Reply(FormattableString.Invariant($"pointer {at.X:0.##} {at.Y:0.##} {(pointer.Press.IsPressed ? "down" : "up")}"));
                break;
            case "key":
                if (!Enum.TryParse<Key>(rest, ignoreCase: false, out var key))
                {
                    throw new ArgumentException($"unknown key '{rest}'");
                }

                Reply("key " + (_context.GetSystem<InputDevices>().Keyboard.IsDown(key) ? "down" : "up"));
                break;
            default:
                throw new ArgumentException($"unknown command '{line}'");
        }
    }

    private void Locate(string name)
    {
        _transforms.Clear();
        _context.Scenes.FindAll(_transforms);
        var reply = new System.Text.StringBuilder("located ");
        int count = 0;
        var points = new System.Text.StringBuilder();
        foreach (var t in _transforms)
        {
            if (t.SceneObject.Name != name)
            {
                continue;
            }

            Vector2 screen;
            if (t.SceneObject.GetComponent<RectTransform>() is { } rect)
            {
                var r = RectSpace.ScreenRect(rect, rect.RootCanvas?.EventCamera);
                screen = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
            }
            else if (Camera.Main is { } camera)
            {
                var s = camera.WorldToScreen(t.Position);
                screen = new Vector2(s.X, s.Y);
            }
            else
            {
                continue;
            }

            var p = TopLeft(screen);
            points.Append(CultureInfo.InvariantCulture, $" {p.X:0.##} {p.Y:0.##}");
            count++;
        }

        reply.Append(count.ToString(CultureInfo.InvariantCulture)).Append(points);
        Reply(reply.ToString());
    }

    private Vector2 TopLeft(Vector2 screenPoint) => new(screenPoint.X, _context.GetSystem<Screen>().Height - screenPoint.Y);

    private void Reply(string text)
    {
        _output.WriteLine(ReplyPrefix + text);
        _output.Flush();
    }
}
