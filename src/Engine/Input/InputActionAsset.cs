/*
 * Turns a JSON input description into maps, actions and bindings, then answers lookups and works
 * out which device controls drive an action. FromJson is the way in: it checks the text, parses it
 * and hands the root to Reader, which fills the asset's lists or throws before the asset is
 * returned. Each binding gets one index, shared by three parallel lists and recorded on both its
 * map and its action. ResolveActive later follows an action's indices through those lists and
 * applies the binding mask and device restriction. Setting either filter tells each action to
 * refresh.
 */
using System.Globalization;
using System.Text.Json;

namespace Volkari.Engine.Input;

/// <summary>
/// Action maps read from a JSON description, bound to the devices of one context:
/// <code>
/// { "name": "...", "maps": [ { "name": "Player", "id": "guid",
///     "actions":  [ { "name": "Touch", "type": "PassThrough", "id": "guid", "expectedControlType": "",
///                     "processors": "", "interactions": "", "initialStateCheck": false } ],
///     "bindings": [ { "name": "", "id": "guid", "path": "&lt;Mouse&gt;/leftButton", "interactions": "Press(behavior=2)",
///                     "processors": "", "groups": "", "action": "Touch", "isComposite": false, "isPartOfComposite": false } ] } ],
///   "controlSchemes": [ { "name": "Touch", "bindingGroup": "Touch", "devices": [ { "devicePath": "&lt;Touchscreen&gt;" } ] } ] }
/// </code>
/// Types: "Value", "Button", "PassThrough". Interactions: "Press(behavior=0|1|2, pressPoint=p)" and
/// "Hold(duration=s, pressPoint=p)", one per binding (or per action, for bindings without one); "Hold" waits
/// <see cref="InputInteraction.DefaultHoldTime"/> unscaled seconds unless told. Ids are optional GUIDs, distinct.
/// Processors and composite bindings are not supported and are refused. Every path must name a device and a
/// control that exist. Any fault raises <see cref="InputActionException"/> naming where it is; nothing is built.
/// Destroying the asset (<see cref="SceneObject.DestroyImmediate"/>) disposes every action.
/// </summary>
public sealed class InputActionAsset : EngineObject, IInputActionCollection
{
    /// <summary>
    /// Kept in document order, which lookups and MapOfBinding depend on: the first match wins, and
    /// binding indices run through the maps in this order.
    /// </summary>
    private readonly List<InputActionMap> _maps = new();
    /// <summary>
    /// Entry i here, in _controls and in _interactions describes the same binding. The three lists
    /// must grow together and must not be reordered, because maps and actions keep plain indices
    /// into them.
    /// </summary>
    private readonly List<InputBinding> _bindings = new();
    /// <summary>
    /// Null where a binding's path is empty. Such a binding keeps its index and can still be found,
    /// but ResolveActive passes over it.
    /// </summary>
    private readonly List<InputControl?> _controls = new();
    private readonly List<InputInteraction> _interactions = new();
    private readonly List<InputControlScheme> _schemes = new();
    private InputBinding? _bindingMask;
    /// <summary>
    /// Null means no restriction, while an empty list shuts out every control, since no device is
    /// contained in it.
    /// </summary>
    private IReadOnlyList<InputDevice>? _devices;
    private InputActionSystem? _system;

    private InputActionAsset(EngineContext context) => Context = context;

    public EngineContext Context { get; }

    public IReadOnlyList<InputActionMap> ActionMaps => _maps;

    public IEnumerable<InputBinding> bindings => _bindings;

    public InputBinding? bindingMask
    {
        get => _bindingMask;
        set
        {
            _bindingMask = value;
            Refresh();
        }
    }

    public IReadOnlyList<InputDevice>? devices
    {
        get => _devices;
        set
        {
            // The list is copied, so a caller that later edits its own collection changes nothing
            // here. To change the restriction it has to assign the property again, which also
            // triggers the refresh.
            _devices = value?.ToArray();
            Refresh();
        }
    }

    public IReadOnlyList<InputControlScheme> controlSchemes => _schemes;

    /// <summary>
    /// Looked up on first use and kept from then on, so building an asset does not itself ask the
    /// context for this system.
    /// </summary>
    internal InputActionSystem System => _system ??= Context.GetSystem<InputActionSystem>();

    internal EngineLog Log => Context.Log;

    /// <summary>Reads a description; its paths resolve to the devices of <paramref name="context"/> (default: the current one).</summary>
    public static InputActionAsset FromJson(string json, EngineContext? context = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        var asset = new InputActionAsset(context ?? EngineContext.Current);
        int broken = Utf16.BrokenSurrogateAt(json);
        if (broken >= 0)
        {
            // the parser would raise the transcoder's own error, which names no place
            throw new InputActionException($"The action description is not valid text: a broken surrogate pair at character {broken} (counted from 0).");
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new InputActionException($"The action description is not valid JSON: {ex.Message}", ex);
        }

        // The elements read below belong to the document and become unusable once it is disposed.
        // Reader must therefore finish here and leave only strings, numbers and its own objects in
        // the asset, never a JsonElement.
        using (doc)
        {
            // an escaped surrogate (\ud800) that breaks a pair passes the parser; only decoding finds it
            CheckText(doc.RootElement, "$");
            // Runs after CheckText has decoded every string and member name once, so the GetString
            // calls inside Reader cannot fail on a broken surrogate pair.
            new Reader(asset).Read(doc.RootElement);
        }

        return asset;
    }

    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        ArgumentNullException.ThrowIfNull(nameOrId);
        // Text that is not a GUID is compared by name alone. Text that is one is tried as both
        // name and id on each map in turn, so an earlier map with that name wins over a later map
        // with that id.
        bool isId = TryParseId(nameOrId, out var id);
        foreach (var m in _maps)
        {
            if (string.Equals(m.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || (isId && m.Id == id))
            {
                return m;
            }
        }

        return throwIfNotFound ? throw new InputActionException($"No action map '{nameOrId}' in '{Name}'.") : null;
    }

    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false)
    {
        ArgumentNullException.ThrowIfNull(actionNameOrId);
        // Splits at the first slash: "Player/Touch" looks for "Touch" in the map "Player" only.
        // Text with a slash is never tried as a bare action name, and if the map is missing the
        // search ends there.
        int slash = actionNameOrId.IndexOf('/');
        if (slash >= 0)
        {
            var map = FindActionMap(actionNameOrId[..slash]);
            var found = map?.FindAction(actionNameOrId[(slash + 1)..]);
            if (found is not null)
            {
                return found;
            }
        }
        else
        {
            // Without a slash the maps are searched in document order, so when two maps hold an
            // action of the same name the earlier map's action is returned. Callers who need the
            // other must qualify it.
            foreach (var m in _maps)
            {
                var found = m.FindAction(actionNameOrId);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return throwIfNotFound ? throw new InputActionException($"No action '{actionNameOrId}' in '{Name}'.") : null;
    }

    public int FindBinding(InputBinding bindingMask, out InputAction? action)
    {
        for (int i = 0; i < _bindings.Count; i++)
        {
            if (_bindings[i].Matches(bindingMask))
            {
                // Action names are only distinct within a map, so the lookup is qualified with the
                // name of the map that owns this binding.
                action = FindAction($"{MapOfBinding(i).Name}/{_bindings[i].Action}");
                return i;
            }
        }

        action = null;
        return -1;
    }

    /// <summary>
    /// Ownership is read from the action's own Asset reference, so an equal name or id in another
    /// asset does not count, and null gives false.
    /// </summary>
    public bool Contains(InputAction action) => action is not null && ReferenceEquals(action.Asset, this);

    public void Enable()
    {
        foreach (var m in _maps)
        {
            m.Enable();
        }
    }

    public void Disable()
    {
        foreach (var m in _maps)
        {
            m.Disable();
        }
    }

    /// <summary>
    /// Lazy walk over the live map list in document order. Refresh and OnDestroyRequested both
    /// iterate through it, so adding a map during the walk would make the list's enumerator throw.
    /// </summary>
    public IEnumerator<InputAction> GetEnumerator()
    {
        foreach (var m in _maps)
        {
            foreach (var a in m.Actions)
            {
                yield return a;
            }
        }
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    internal InputBinding BindingAt(int index) => _bindings[index];

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new ObjectDisposedException(Name, "This action asset was destroyed.");
        }
    }

    /// <summary>The bindings of <paramref name="action"/> that apply under the mask and device restriction, one per control.</summary>
    internal void ResolveActive(InputAction action, List<BindingState> into)
    {
        // The caller's list is emptied first and then reused, so earlier contents never leak into
        // the result, and an action without usable bindings leaves it empty.
        into.Clear();
        var indices = action.BindingIndices;
        for (int k = 0; k < indices.Count; k++)
        {
            int i = indices[k];
            var control = _controls[i];
            // The mask is tested before the duplicate check below, so a masked-out binding cannot
            // claim a control and hide a later binding that does match.
            if (control is null || (_bindingMask is { } mask && !_bindings[i].Matches(mask)))
            {
                continue;
            }

            if (_devices is not null && !_devices.Contains(control.Device))
            {
                continue;
            }

            // The first applicable binding for a control wins. If bindings 0 and 3 both lead to
            // the same control, only 0 is added and the interaction of 3 is ignored, so the order
            // in the description matters.
            bool duplicate = false;
            foreach (var b in into)
            {
                duplicate |= ReferenceEquals(b.Control, control);
            }

            if (!duplicate)
            {
                // A binding's own interaction replaces the action's entirely; the two are not
                // combined. The action's is used only where the binding's kind is None.
                var interaction = _interactions[i].Kind != InteractionKind.None ? _interactions[i] : action.Interaction;
                into.Add(new BindingState(action, control, interaction));
            }
        }
    }

    internal override void OnDestroyRequested()
    {
        // Actions are disposed before the asset is marked destroyed; after that mark,
        // ThrowIfDestroyed raises for callers that check it.
        foreach (var a in this)
        {
            a.Dispose();
        }

        MarkDestroyed();
    }

    /// <summary>
    /// Accepts each of the GUID spellings .NET knows, with or without dashes or braces, so an id
    /// need not be written as it was in the description.
    /// </summary>
    internal static bool TryParseId(string text, out Guid id) => Guid.TryParse(text, out id);

    /// <summary>
    /// Counts the index down across the maps' bindings, which works because Reader finishes one
    /// map's bindings before starting the next. With maps of 2 and 3 bindings, index 3 drops to 1
    /// after the first map and reaches 0 at the second binding of the second map.
    /// </summary>
    private InputActionMap MapOfBinding(int index)
    {
        foreach (var m in _maps)
        {
            foreach (var b in m.Bindings)
            {
                if (index-- == 0)
                {
                    return m;
                }
            }
        }

        throw new ArgumentOutOfRangeException(nameof(index));
    }

    private void Refresh()
    {
        foreach (var a in this)
        {
            a.Refresh();
        }
    }

    /// <summary>Builds the asset from the parsed document, checking everything on the way.</summary>
    private static void CheckText(JsonElement e, string path)
    {
        // Walks the whole tree and decodes each string only to see whether it can be decoded,
        // discarding the result. The path grows on the way down, giving places such as
        // $.maps[0].name. Numbers, booleans and null hold no text and are passed over.
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                Decode(() => e.GetString(), $"the text at {path}");
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    CheckText(item, $"{path}[{i++}]");
                }

                break;
            case JsonValueKind.Object:
                int m = 0;
                foreach (var p in e.EnumerateObject())
                {
                    // A name that cannot be decoded cannot be quoted in the message, so the member
                    // is identified by its position, counted from 0.
                    var name = Decode(() => p.Name, $"the name of member {m} of {path}");
                    CheckText(p.Value, $"{path}.{name}");
                    m++;
                }

                break;
        }
    }

    /// <summary>
    /// GetString and the Name property raise InvalidOperationException for text that is not valid
    /// UTF-16. Taking the read as a delegate lets both share one translation into an error that
    /// names the place.
    /// </summary>
    private static string? Decode(Func<string?> read, string where)
    {
        try
        {
            return read();
        }
        catch (InvalidOperationException ex)
        {
            throw new InputActionException($"Action description: {where} is not valid text (a broken surrogate pair: {ex.Message}).", ex);
        }
    }

    /// <summary>
    /// Fills one asset in a single pass. The "where" text handed down through its methods becomes
    /// the start of an error message, and switches from a position to a name once the name is
    /// known.
    /// </summary>
    private sealed class Reader
    {
        private readonly InputActionAsset _asset;
        private readonly InputDevices _devices;
        /// <summary>
        /// Shared by maps, actions and bindings, so an id used by a map cannot be used again by a
        /// binding. Generated ids are not recorded here.
        /// </summary>
        private readonly HashSet<Guid> _ids = new();

        public Reader(InputActionAsset asset)
        {
            _asset = asset;
            _devices = asset.Context.GetSystem<InputDevices>();
        }

        public void Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fail("the description", "must be a JSON object");
            }

            _asset.Name = OptionalString(root, "name", "the description") ?? "";
            if (!root.TryGetProperty("maps", out var maps) || maps.ValueKind != JsonValueKind.Array)
            {
                throw Fail("the description", "needs a \"maps\" array");
            }

            int mi = 0;
            foreach (var map in maps.EnumerateArray())
            {
                ReadMap(map, $"map {mi++}");
            }

            // Only an absent member is skipped. An explicit null reaches ReadSchemes and is
            // refused there, whereas OptionalArray treats null as absent.
            if (root.TryGetProperty("controlSchemes", out var schemes))
            {
                ReadSchemes(schemes);
            }
        }

        private void ReadMap(JsonElement map, string where)
        {
            if (map.ValueKind != JsonValueKind.Object)
            {
                throw Fail(where, "must be an object");
            }

            var name = RequiredName(map, where);
            where = $"map '{name}'";
            // The lookup ignores case and also compares ids, so "player" clashes with "Player",
            // and so does a name that spells out the id of an earlier map.
            if (_asset.FindActionMap(name) is not null)
            {
                throw Fail(where, "appears twice");
            }

            var m = new InputActionMap(_asset, name, Id(map, where));
            _asset._maps.Add(m);

            // Actions must be read before bindings, because ReadBinding looks up its action in
            // this map and refuses the binding if it is not there yet.
            foreach (var action in OptionalArray(map, "actions", where))
            {
                // ReadAction adds exactly one action or throws, so the current count is also the
                // zero-based position of this element.
                ReadAction(m, action, $"{where}, action {m.Actions.Count}");
            }

            int bi = 0;
            foreach (var binding in OptionalArray(map, "bindings", where))
            {
                ReadBinding(m, binding, $"{where}, binding {bi++}");
            }
        }

        private void ReadAction(InputActionMap map, JsonElement action, string where)
        {
            if (action.ValueKind != JsonValueKind.Object)
            {
                throw Fail(where, "must be an object");
            }

            var name = RequiredName(action, where);
            where = $"action '{map.Name}/{name}'";
            if (map.FindAction(name) is not null)
            {
                throw Fail(where, "appears twice");
            }

            var typeText = OptionalString(action, "type", where) ?? "Value";
            // Enum.TryParse also accepts digits, so "1" would pass as a type and "7" as an
            // undefined value. IsDefined stops the second and the int test stops both, leaving
            // names in any letter case.
            if (!Enum.TryParse<InputActionType>(typeText, ignoreCase: true, out var type) || !Enum.IsDefined(type) || int.TryParse(typeText, out _))
            {
                throw Fail(where, $"has the unknown type \"{typeText}\" (Value, Button or PassThrough)");
            }

            NoProcessors(action, where);
            var interaction = ParseInteraction(OptionalString(action, "interactions", where), where);
            bool initial = OptionalBool(action, "initialStateCheck", where);
            var expected = OptionalString(action, "expectedControlType", where) ?? "";
            map.AddAction(new InputAction(map, name, Id(action, where), type, expected, interaction, initial));
        }

        private void ReadBinding(InputActionMap map, JsonElement binding, string where)
        {
            if (binding.ValueKind != JsonValueKind.Object)
            {
                throw Fail(where, "must be an object");
            }

            var actionName = OptionalString(binding, "action", where);
            // The search is limited to the binding's own map, so an action of another map cannot
            // be bound from here. A missing or empty name is refused along with an unknown one.
            var action = string.IsNullOrEmpty(actionName) ? null : map.FindAction(actionName);
            if (action is null)
            {
                throw Fail(where, $"names the action \"{actionName}\", which map '{map.Name}' does not have");
            }

            if (OptionalBool(binding, "isComposite", where) || OptionalBool(binding, "isPartOfComposite", where))
            {
                throw Fail(where, "is a composite binding; composites are not supported");
            }

            NoProcessors(binding, where);
            var path = OptionalString(binding, "path", where) ?? "";
            var interactions = OptionalString(binding, "interactions", where) ?? "";
            var parsed = ParseInteraction(interactions, $"{where} of '{action.Name}'");
            // An empty path is allowed and gives no control. Any other path must resolve now, so a
            // misspelt control fails at load instead of staying silent in use.
            var control = path.Length == 0 ? null : Resolve(path, $"{where} of '{action.Name}'");
            var b = new InputBinding(
                Name: OptionalString(binding, "name", where) ?? "",
                Id: Id(binding, where),
                Path: path,
                Interactions: interactions,
                Processors: "",
                Groups: OptionalString(binding, "groups", where) ?? "",
                Action: action.Name);

            // Every check that can throw has passed by now. The index is taken before the three
            // appends, so it is the position each of them fills.
            int index = _asset._bindings.Count;
            _asset._bindings.Add(b);
            _asset._controls.Add(control);
            _asset._interactions.Add(parsed);
            map.AddBindingIndex(index);
            action.AddBindingIndex(index);
        }

        private void ReadSchemes(JsonElement schemes)
        {
            if (schemes.ValueKind != JsonValueKind.Array)
            {
                throw Fail("\"controlSchemes\"", "must be an array");
            }

            int si = 0;
            foreach (var s in schemes.EnumerateArray())
            {
                var where = $"control scheme {si++}";
                if (s.ValueKind != JsonValueKind.Object)
                {
                    throw Fail(where, "must be an object");
                }

                var name = RequiredName(s, where);
                // The scheme's name stands in only when the group is absent or null; an empty
                // string is kept as an empty group.
                var group = OptionalString(s, "bindingGroup", where) ?? name;
                var paths = new List<string>();
                foreach (var d in OptionalArray(s, "devices", where))
                {
                    var p = d.ValueKind == JsonValueKind.Object ? OptionalString(d, "devicePath", where) : null;
                    if (string.IsNullOrEmpty(p))
                    {
                        throw Fail(where, "has a device without a \"devicePath\"");
                    }

                    // Device paths of a scheme are kept as text and not resolved, so a scheme may
                    // name a device that the context does not have.
                    paths.Add(p);
                }

                _asset._schemes.Add(new InputControlScheme(name, group, paths));
            }
        }

        private InputControl Resolve(string path, string where)
        {
            int close = path.IndexOf('>');
            // For "<Mouse>/leftButton" the bracket closes at 6, giving the layout "Mouse" from 1
            // to 5 and the control name from 8 on. A close below 2 means an empty device name, as
            // in "<>", and the length test keeps path[close + 1] in range when the path ends at
            // the bracket.
            if (!path.StartsWith('<') || close < 2 || close + 2 > path.Length || path[close + 1] != '/')
            {
                throw Fail(where, $"has the path \"{path}\", which is not of the form <Device>/control");
            }

            var layout = path[1..close];
            var device = _devices.FindDevice(layout) ?? throw Fail(where, $"has the path \"{path}\": there is no device '{layout}'");
            var name = path[(close + 2)..];
            return device.TryGetControl(name) ?? throw Fail(where, $"has the path \"{path}\": the {device.Layout} has no control '{name}'");
        }

        private Guid Id(JsonElement e, string where)
        {
            var text = OptionalString(e, "id", where);
            if (string.IsNullOrEmpty(text))
            {
                // A missing id is replaced by a random one, so it differs on each load and cannot
                // be used to find the item again across runs.
                return Guid.NewGuid();
            }

            if (!Guid.TryParse(text, out var id))
            {
                throw Fail(where, $"has the id \"{text}\", which is not a GUID");
            }

            if (!_ids.Add(id))
            {
                throw Fail(where, $"has the id {id}, which is already used");
            }

            return id;
        }

        private static InputInteraction ParseInteraction(string? text, string where)
        {
            text = text?.Trim() ?? "";
            if (text.Length == 0)
            {
                return InputInteraction.None;
            }

            // Depth may only be 0 or 1. The comma in "Press(behavior=1,pressPoint=0.5)" sits at
            // depth 1 and passes, while the one in "Press,Hold" sits at depth 0 and is refused as
            // a second interaction. Nested or reversed brackets leave the range and fail too.
            int depth = 0;
            foreach (var ch in text)
            {
                depth += ch == '(' ? 1 : ch == ')' ? -1 : 0;
                if ((ch == ',' && depth == 0) || depth is < 0 or > 1)
                {
                    throw Fail(where, $"has \"{text}\": one interaction per binding, of the form Name or Name(param=value,...)");
                }
            }

            int open = text.IndexOf('(');
            var name = (open < 0 ? text : text[..open]).Trim();
            var args = "";
            if (open >= 0)
            {
                // The loop can still end at depth 1, as for "Press(behavior=2", or at depth 0 with
                // text after the bracket, as for "Press(behavior=2) x". Both are refused, so the
                // slice below drops exactly the closing bracket.
                if (depth != 0 || !text.EndsWith(')'))
                {
                    throw Fail(where, $"has the interaction \"{text}\", which does not end with its closing bracket");
                }

                args = text[(open + 1)..^1];
            }

            InputInteraction result;
            if (name.Equals("Press", StringComparison.OrdinalIgnoreCase))
            {
                result = new InputInteraction(InteractionKind.Press, PressBehavior.PressOnly, 0f, InputInteraction.DefaultPressPoint);
            }
            else if (name.Equals("Hold", StringComparison.OrdinalIgnoreCase))
            {
                result = new InputInteraction(InteractionKind.Hold, PressBehavior.PressOnly, InputInteraction.DefaultHoldTime, InputInteraction.DefaultPressPoint);
            }
            else
            {
                throw Fail(where, $"has the unknown interaction \"{name}\" (Press or Hold)");
            }

            // Empty parts are dropped, so "Press()" keeps the defaults just as "Press" does.
            // Parameters apply from left to right, and a repeated one overrides the earlier value.
            foreach (var part in args.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int eq = part.IndexOf('=');
                var key = eq < 0 ? part : part[..eq].Trim();
                var value = eq < 0 ? "" : part[(eq + 1)..].Trim();
                // The invariant culture makes "0.5" mean the same on every machine. A part without
                // "=" has an empty value and fails here. The finite test is needed because
                // "Infinity" parses and would otherwise pass as a hold duration.
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !float.IsFinite(number))
                {
                    throw Fail(where, $"has \"{part}\" in \"{text}\": expected name=number");
                }

                if (key.Equals("pressPoint", StringComparison.OrdinalIgnoreCase) && number > 0 && number <= 1)
                {
                    result = result with { PressPoint = number };
                }
                else if (result.Kind == InteractionKind.Press && key.Equals("behavior", StringComparison.OrdinalIgnoreCase) && number is 0 or 1 or 2)
                {
                    result = result with { Behavior = (PressBehavior)(int)number };
                }
                else if (result.Kind == InteractionKind.Hold && key.Equals("duration", StringComparison.OrdinalIgnoreCase) && number > 0)
                {
                    result = result with { Duration = number };
                }
                else
                {
                    // Reached by unknown keys, by keys of the other interaction such as duration
                    // on Press, and by values out of range such as pressPoint=0 or pressPoint=1.5.
                    throw Fail(where, $"has \"{part}\" in \"{text}\", which {name} does not accept");
                }
            }

            return result;
        }

        private static void NoProcessors(JsonElement e, string where)
        {
            var p = OptionalString(e, "processors", where);
            if (!string.IsNullOrWhiteSpace(p))
            {
                throw Fail(where, $"has the processors \"{p}\"; processors are not supported");
            }
        }

        private static string RequiredName(JsonElement e, string where)
        {
            var name = OptionalString(e, "name", where);
            return string.IsNullOrWhiteSpace(name) ? throw Fail(where, "needs a \"name\"") : name;
        }

        /// <summary>
        /// Absent and null both give null, so callers can supply a default with "??". An empty
        /// string comes back as it is, which is why an empty "type" is refused and not read as
        /// "Value".
        /// </summary>
        private static string? OptionalString(JsonElement e, string member, string where)
        {
            if (!e.TryGetProperty(member, out var v) || v.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fail(where, $"has a \"{member}\" that is not text");
        }

        private static bool OptionalBool(JsonElement e, string member, string where)
        {
            if (!e.TryGetProperty(member, out var v) || v.ValueKind == JsonValueKind.Null)
            {
                return false;
            }

            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(where, $"has a \"{member}\" that is not true or false"),
            };
        }

        /// <summary>
        /// Not an iterator method, so a member of the wrong kind throws at the call, before the
        /// caller's loop begins.
        /// </summary>
        private static IEnumerable<JsonElement> OptionalArray(JsonElement e, string member, string where)
        {
            if (!e.TryGetProperty(member, out var v) || v.ValueKind == JsonValueKind.Null)
            {
                return [];
            }

            return v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw Fail(where, $"has a \"{member}\" that is not an array");
        }

        /// <summary>
        /// Returns the exception without throwing it, so callers can write "throw Fail(...)" inside
        /// "??" and conditional expressions, where the compiler needs to see the throw.
        /// </summary>
        private static InputActionException Fail(string where, string what) => new($"Action description: {where} {what}.");
    }
}
