using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Volkari.Engine;

namespace Volkari.Game.Vendors;

/// <summary>One call a vendor service received, with its arguments as text (keys only as fingerprints).</summary>
public sealed record VendorCall(string Service, string Name, IReadOnlyList<KeyValuePair<string, string?>> Arguments)
{
    public string? this[string argument] => Arguments.FirstOrDefault(a => a.Key == argument).Value;

    public override string ToString() => $"{Service}.{Name}({string.Join(", ", Arguments.Select(a => a.Key + "=" + a.Value))})";
}

/// <summary>
/// What one vendor service would have sent: every call in order, kept in memory and appended as one JSON line
/// to <c>vendors/&lt;service&gt;.jsonl</c> in the game's data directory. Nothing goes on the network. A file that
/// cannot be written is reported once and the call goes on.
/// </summary>
public sealed class VendorJournal
{
    public const string FolderName = "vendors";

    // per engine context, like the services whose calls it holds
    private static readonly ContextLocal<List<VendorCall>> TimelineLocal = new(static () => new List<VendorCall>());
    private readonly List<VendorCall> _calls = new();
    private string? _failedPath;

    public VendorJournal(string service) => Service = service;

    public string Service { get; }

    public string FileName => Service + ".jsonl";

    /// <summary>This service's calls, oldest first.</summary>
    public IReadOnlyList<VendorCall> Calls => _calls;

    /// <summary>Every service's calls in the order they were made.</summary>
    public static IReadOnlyList<VendorCall> Timeline => TimelineLocal.GetOrCreate();

    /// <summary>Runs before a call is recorded; a test makes the service fail by throwing from it.</summary>
    internal Action<VendorCall>? BeforeCall { get; set; }

    /// <summary>A short, stable stand-in for a secret: the first 8 hex digits of its SHA-256.</summary>
    public static string? Fingerprint(string? secret)
    {
        if (secret is null)
        {
            return null;
        }

        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(secret), hash);
        return "sha256:" + Convert.ToHexStringLower(hash[..4]);
    }

    public VendorCall Record(string name, params (string Name, string? Value)[] arguments)
    {
        var call = new VendorCall(Service, name, arguments.Select(a => new KeyValuePair<string, string?>(a.Name, a.Value)).ToArray());
        BeforeCall?.Invoke(call);
        _calls.Add(call);
        TimelineLocal.GetOrCreate().Add(call);
        Append(call);
        return call;
    }

    private void Append(VendorCall call)
    {
        if (!EngineContext.HasCurrent || EngineContext.Current.IsDisposed)
        {
            return;
        }

        var context = EngineContext.Current;
        string folder = Path.Combine(context.Application.PersistentDataPath, FolderName);
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            File.AppendAllText(path, Line(call, context) + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_failedPath != path)
            {
                _failedPath = path;
                context.Log.Warning($"The {Service} call journal {path} cannot be written ({ex.Message}); calls go on without it.");
            }
        }
    }

    private static string Line(VendorCall call, EngineContext context)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("utc", DateTime.UtcNow);
            json.WriteNumber("frame", context.Time.FrameCount);
            json.WriteString("call", call.Name);
            json.WriteStartObject("args");
            foreach (var (key, value) in call.Arguments)
            {
                json.WriteString(key, value);
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Forgets this service's calls (also from the timeline), for a test that looks only at what follows.</summary>
    internal void ResetForTests()
    {
        _calls.Clear();
        TimelineLocal.GetOrCreate().RemoveAll(c => c.Service == Service);
        _failedPath = null;
        BeforeCall = null;
    }

    /// <summary>Forgets every service's calls of the current context.</summary>
    internal static void ClearTimelineForTests() => TimelineLocal.Value = null;
}
