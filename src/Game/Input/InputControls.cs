/*
 * Wraps an input asset parsed from JSON so that callers reach its two action maps through typed
 * members instead of names. The constructor parses the text, resolves both maps and their actions
 * once, and keeps them in fields. The Player and Editor properties hand out small structs that
 * read those fields and subscribe callback objects to the action events. Those structs hold
 * nothing but a reference to the wrapper, so the lists of registered objects live in the wrapper
 * and are shared by every struct taken from it. Asset-wide members forward to the asset, which
 * Dispose destroys, so disposal comes last.
 */
using System.Collections;
using Volkari.Engine;
using Volkari.Engine.Input;

namespace PlinthCommon.Input;

/// <summary>
/// Typed access to the game's input actions: the "Player" map (pointer position, touch press, hold) and the
/// "Editor" map (direction keys). Owns the parsed asset; nothing is enabled until asked.
/// </summary>
public class InputControls : IInputActionCollection, IDisposable
{
    /// <summary>
    /// Map and action names here are the keys the constructor searches for, and each binding names
    /// its action in the same way, so a rename must be made in all of these places. One action may
    /// have several bindings: Move takes both the touchscreen and the mouse position. One control
    /// may also feed several actions: the left mouse button is bound to Touch with a Press
    /// interaction and to Hold with a Hold interaction.
    /// </summary>
    internal const string Description = """
        {
            "name": "InputControls",
            "maps": [
                {
                    "name": "Player",
                    "id": "cb85a824-ebd2-4c64-86a5-f6454fecf425",
                    "actions": [
                        {
                            "name": "Move",
                            "type": "Value",
                            "id": "73c2b631-5d9f-4ff2-884b-ea4f50306ed4",
                            "expectedControlType": "Vector3",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": true
                        },
                        {
                            "name": "Touch",
                            "type": "PassThrough",
                            "id": "bbcdeec7-c359-47aa-bbd6-f4cb92fa46f6",
                            "expectedControlType": "",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Hold",
                            "type": "Button",
                            "id": "ac984dbd-6cf9-4c6f-8cbe-ed329442b687",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        }
                    ],
                    "bindings": [
                        {
                            "name": "",
                            "id": "363c6791-08fa-4237-a129-91e5ed8dcd59",
                            "path": "<Touchscreen>/position",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "9c80a842-4cc4-4e49-ac05-4824f6104a1b",
                            "path": "<Mouse>/position",
                            "interactions": "",
                            "processors": "",
                            "groups": "",
                            "action": "Move",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "41f6d519-6c05-4504-b9bd-f783ce7f02ec",
                            "path": "<Mouse>/leftButton",
                            "interactions": "Press(behavior=2)",
                            "processors": "",
                            "groups": "",
                            "action": "Touch",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "4adabc84-1207-4b23-abe9-30de9c4fb1ea",
                            "path": "<Touchscreen>/Press",
                            "interactions": "Press(behavior=2)",
                            "processors": "",
                            "groups": "",
                            "action": "Touch",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "06a11726-bc78-4569-99fe-9281e2670256",
                            "path": "<Mouse>/leftButton",
                            "interactions": "Hold",
                            "processors": "",
                            "groups": "",
                            "action": "Hold",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "9b62801c-a320-46dd-aa1a-9339a143d985",
                            "path": "<Mouse>/press",
                            "interactions": "Hold",
                            "processors": "",
                            "groups": "",
                            "action": "Hold",
                            "isComposite": false,
                            "isPartOfComposite": false
                        }
                    ]
                },
                {
                    "name": "Editor",
                    "id": "a02ee7cf-197c-485b-aff4-6ea041bc332b",
                    "actions": [
                        {
                            "name": "Up",
                            "type": "Button",
                            "id": "5c40eeaa-827a-4c98-a196-a8e5d4d71b2d",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Left",
                            "type": "Button",
                            "id": "7f88767f-efb4-4361-8025-d442830de561",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Right",
                            "type": "Button",
                            "id": "5e8f88f1-a037-453d-b0ae-4a4c2e739e9b",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        },
                        {
                            "name": "Down",
                            "type": "Button",
                            "id": "21817bd7-af4c-4de5-835f-c7bada93f1c7",
                            "expectedControlType": "Button",
                            "processors": "",
                            "interactions": "",
                            "initialStateCheck": false
                        }
                    ],
                    "bindings": [
                        {
                            "name": "",
                            "id": "b8ccc451-0251-4748-b0d3-1c47da50eede",
                            "path": "<Keyboard>/w",
                            "interactions": "Press(behavior=1)",
                            "processors": "",
                            "groups": "",
                            "action": "Up",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "41bf74f7-3b88-483b-b6af-08795f199ea1",
                            "path": "<Keyboard>/upArrow",
                            "interactions": "Press(behavior=1)",
                            "processors": "",
                            "groups": "",
                            "action": "Up",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "3af0d224-1ae8-44fd-845d-bc1b4c91cf09",
                            "path": "<Keyboard>/a",
                            "interactions": "Press(behavior=1)",
                            "processors": "",
                            "groups": "",
                            "action": "Left",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "18c35168-1700-4418-bb5b-e29be9c236d8",
                            "path": "<Keyboard>/leftArrow",
                            "interactions": "Press(behavior=1)",
                            "processors": "",
                            "groups": "",
                            "action": "Left",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "ce6ece62-efde-40a8-944c-20d44867cf3d",
                            "path": "<Keyboard>/r",
                            "interactions": "Press(behavior=1)",
                            "processors": "",
                            "groups": "",
                            "action": "Right",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "ee8dd5a9-79ec-4c0e-8d73-0ec7c8f8f5b5",
                            "path": "<Keyboard>/rightArrow",
                            "interactions": "Press(behavior=1)",
                            "processors": "",
                            "groups": "",
                            "action": "Right",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "b39aca35-92da-4889-b2bc-10a7f67d973d",
                            "path": "<Keyboard>/s",
                            "interactions": "Press(behavior=1)",
                            "processors": "",
                            "groups": "",
                            "action": "Down",
                            "isComposite": false,
                            "isPartOfComposite": false
                        },
                        {
                            "name": "",
                            "id": "f0a7b554-a99f-4b9b-85c0-54c718e7aa32",
                            "path": "<Keyboard>/downArrow",
                            "interactions": "Press(behavior=1)",
                            "processors": "",
                            "groups": "",
                            "action": "Down",
                            "isComposite": false,
                            "isPartOfComposite": false
                        }
                    ]
                }
            ],
            "controlSchemes": []
        }
        """;

    /// <summary>
    /// Resolved once in the constructor and never reassigned, like the action fields below, so
    /// reading Player.Move later costs no search by name.
    /// </summary>
    private readonly InputActionMap m_Player;
    /// <summary>
    /// Objects whose handlers are currently subscribed to the Player actions. An object is in this
    /// list exactly while its subscriptions are meant to exist; AddCallbacks, RemoveCallbacks and
    /// SetCallbacks rely on that to avoid double subscription and to know what to undo.
    /// </summary>
    private readonly List<IPlayerActions> m_PlayerActionsCallbackInterfaces;
    private readonly InputAction m_Player_Move;
    private readonly InputAction m_Player_Touch;
    private readonly InputAction m_Player_Hold;
    private readonly InputActionMap m_Editor;
    /// <summary>
    /// Kept apart from the Player list, so an object that implements both interfaces is registered
    /// and removed separately for each map.
    /// </summary>
    private readonly List<IEditorActions> m_EditorActionsCallbackInterfaces;
    private readonly InputAction m_Editor_Up;
    private readonly InputAction m_Editor_Left;
    private readonly InputAction m_Editor_Right;
    private readonly InputAction m_Editor_Down;

    public InputControls()
        : this(Description)
    {
    }

    /// <summary>Builds the wrapper over another description (tests); the same maps and actions must be there.</summary>
    internal InputControls(string description)
    {
        // The lists belong to one wrapper: two InputControls instances have separate assets and
        // separate registrations.
        m_PlayerActionsCallbackInterfaces = new List<IPlayerActions>();
        m_EditorActionsCallbackInterfaces = new List<IEditorActions>();
        // Must come before the lookups below, which all search this asset. The property has no
        // setter, so the asset stays the same for the wrapper's whole life.
        asset = InputActionAsset.FromJson(description);

        // With throwIfNotFound set, a description that lacks a map or action fails here, during
        // construction, rather than later at first use. That is also what justifies the
        // null-forgiving operator on each lookup.
        m_Player = asset.FindActionMap("Player", throwIfNotFound: true)!;
        m_Player_Move = m_Player.FindAction("Move", throwIfNotFound: true)!;
        m_Player_Touch = m_Player.FindAction("Touch", throwIfNotFound: true)!;
        m_Player_Hold = m_Player.FindAction("Hold", throwIfNotFound: true)!;
        // The direction actions are searched within this map and not in the whole asset, so an
        // action of the same name in the Player map would not be picked up by mistake.
        m_Editor = asset.FindActionMap("Editor", throwIfNotFound: true)!;
        m_Editor_Up = m_Editor.FindAction("Up", throwIfNotFound: true)!;
        m_Editor_Left = m_Editor.FindAction("Left", throwIfNotFound: true)!;
        m_Editor_Right = m_Editor.FindAction("Right", throwIfNotFound: true)!;
        m_Editor_Down = m_Editor.FindAction("Down", throwIfNotFound: true)!;
    }

    /// <summary>
    /// Receiver for the Player map. Each method is subscribed to the Started, Performed and
    /// Canceled events of its action, so one gesture may call it more than once, and an
    /// implementation that cares about the phase has to tell it from the context.
    /// </summary>
    public interface IPlayerActions
    {
        void OnMove(InputAction.CallbackContext context);

        void OnTouch(InputAction.CallbackContext context);

        void OnHold(InputAction.CallbackContext context);
    }

    /// <summary>
    /// Receiver for the Editor map, with the same rule as IPlayerActions: one method serves all
    /// three phases of its action. Adding a method here also requires matching lines in both
    /// AddCallbacks and UnregisterCallbacks of EditorActions.
    /// </summary>
    public interface IEditorActions
    {
        void OnUp(InputAction.CallbackContext context);

        void OnLeft(InputAction.CallbackContext context);

        void OnRight(InputAction.CallbackContext context);

        void OnDown(InputAction.CallbackContext context);
    }

    /// <summary>
    /// Handing the asset out does not pass on ownership; it is destroyed when this wrapper is
    /// disposed, so a holder must not outlive the wrapper.
    /// </summary>
    public InputActionAsset asset { get; }

    /// <summary>
    /// Builds a new struct on every read, which is cheap and harmless because the struct carries
    /// only a reference to this wrapper. A callback added through one read can be removed through
    /// another.
    /// </summary>
    public PlayerActions Player => new(this);

    public EditorActions Editor => new(this);

    public IEnumerable<InputBinding> bindings => asset.bindings;

    /// <summary>
    /// Read from and written to the asset directly, with no copy kept here, so a change made
    /// through the asset itself is seen here too. It is set for the asset as a whole, not for one
    /// map.
    /// </summary>
    public InputBinding? bindingMask
    {
        get => asset.bindingMask;
        set => asset.bindingMask = value;
    }

    public IReadOnlyList<InputDevice>? devices
    {
        get => asset.devices;
        set => asset.devices = value;
    }

    public IReadOnlyList<InputControlScheme> controlSchemes => asset.controlSchemes;

    /// <summary>
    /// Unlike the lookups in the constructor, a missing action is not an error by default; the
    /// result is nullable and callers must check it unless they pass true.
    /// </summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);

    /// <summary>
    /// The parameter hides the property of the same name: the search uses the argument, and the
    /// wrapper's own mask is neither read nor changed by this method.
    /// </summary>
    public int FindBinding(InputBinding bindingMask, out InputAction? action) => asset.FindBinding(bindingMask, out action);

    public bool Contains(InputAction action) => asset.Contains(action);

    /// <summary>
    /// Acts on the whole asset. To switch only one group of actions, use Enable or Disable on
    /// Player or Editor instead.
    /// </summary>
    public void Enable() => asset.Enable();

    public void Disable() => asset.Disable();

    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();

    /// <summary>
    /// Calls the public generic method above, not itself, so both forms of enumeration walk the
    /// same actions.
    /// </summary>
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Ends the life of the asset. The map and action fields are not cleared and still refer to its
    /// parts, so neither the wrapper nor any Player or Editor value taken from it should be used
    /// afterwards.
    /// </summary>
    public void Dispose()
    {
        SceneObject.DestroyImmediate(asset);
        // This class has no finalizer, but it is not sealed; the call spares a derived class that
        // adds one from being finalized after disposal.
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A view over the wrapper, free to copy since all copies act on the same map and callback
    /// list. A default value has no wrapper, and its members would throw a NullReferenceException,
    /// so obtain it from the Player property.
    /// </summary>
    public readonly struct PlayerActions
    {
        private readonly InputControls m_Wrapper;

        public PlayerActions(InputControls wrapper) => m_Wrapper = wrapper;

        public InputAction Move => m_Wrapper.m_Player_Move;

        public InputAction Touch => m_Wrapper.m_Player_Touch;

        public InputAction Hold => m_Wrapper.m_Player_Hold;

        /// <summary>
        /// Asks the map each time, so it also reflects a change made through the map or the asset
        /// rather than through this struct.
        /// </summary>
        public bool enabled => Get().Enabled;

        /// <summary>
        /// Lets the struct be passed directly wherever an InputActionMap is expected.
        /// </summary>
        public static implicit operator InputActionMap(PlayerActions set) => set.Get();

        public InputActionMap Get() => m_Wrapper.m_Player;

        public void Enable() => Get().Enable();

        public void Disable() => Get().Disable();

        /// <summary>
        /// Subscribes the object alongside those already registered; use SetCallbacks to replace
        /// them. Null does nothing. Three actions with three phases each make nine subscriptions
        /// per object.
        /// </summary>
        public void AddCallbacks(IPlayerActions? instance)
        {
            // Without the duplicate check, adding the same object twice would call each handler
            // twice per event. Contains compares with Equals, so a type that overrides it may have
            // a distinct but equal object treated as already registered.
            if (instance is null || m_Wrapper.m_PlayerActionsCallbackInterfaces.Contains(instance))
            {
                return;
            }

            // Recorded so that RemoveCallbacks and SetCallbacks can find the object; without the
            // entry its handlers would stay subscribed.
            m_Wrapper.m_PlayerActionsCallbackInterfaces.Add(instance);
            Move.Started += instance.OnMove;
            Move.Performed += instance.OnMove;
            Move.Canceled += instance.OnMove;
            Touch.Started += instance.OnTouch;
            Touch.Performed += instance.OnTouch;
            Touch.Canceled += instance.OnTouch;
            Hold.Started += instance.OnHold;
            Hold.Performed += instance.OnHold;
            Hold.Canceled += instance.OnHold;
        }

        /// <summary>
        /// Undoes AddCallbacks for one object and leaves the others subscribed.
        /// </summary>
        public void RemoveCallbacks(IPlayerActions instance)
        {
            // Remove returns false for an object that is not in the list, including null, so the
            // handlers are touched only when there is something to undo.
            if (m_Wrapper.m_PlayerActionsCallbackInterfaces.Remove(instance))
            {
                UnregisterCallbacks(instance);
            }
        }

        /// <summary>
        /// Makes the given object the only one registered. With two objects present, eighteen
        /// subscriptions are dropped and nine are added; with null, all are dropped and none added.
        /// </summary>
        public void SetCallbacks(IPlayerActions? instance)
        {
            // Calls UnregisterCallbacks and not RemoveCallbacks, because the latter changes the
            // list, and changing it inside this loop would make the enumeration throw.
            foreach (var item in m_Wrapper.m_PlayerActionsCallbackInterfaces)
            {
                UnregisterCallbacks(item);
            }

            // Clearing has to precede AddCallbacks. If the new object was already registered, its
            // entry would otherwise make AddCallbacks return early, leaving it listed but with no
            // handlers subscribed.
            m_Wrapper.m_PlayerActionsCallbackInterfaces.Clear();
            AddCallbacks(instance);
        }

        /// <summary>
        /// Drops the event handlers only; the caller is responsible for the list entry. The lines
        /// must mirror those in AddCallbacks one for one, or a handler stays behind and keeps its
        /// object reachable.
        /// </summary>
        private void UnregisterCallbacks(IPlayerActions instance)
        {
            // The method group creates a new delegate, yet it removes the earlier one because
            // delegates are equal when target and method match.
            Move.Started -= instance.OnMove;
            Move.Performed -= instance.OnMove;
            Move.Canceled -= instance.OnMove;
            Touch.Started -= instance.OnTouch;
            Touch.Performed -= instance.OnTouch;
            Touch.Canceled -= instance.OnTouch;
            Hold.Started -= instance.OnHold;
            Hold.Performed -= instance.OnHold;
            Hold.Canceled -= instance.OnHold;
        }
    }

    /// <summary>
    /// Works like PlayerActions but on the Editor map and its own callback list, so enabling,
    /// disabling or replacing callbacks here leaves the Player map's state alone.
    /// </summary>
    public readonly struct EditorActions
    {
        private readonly InputControls m_Wrapper;

        public EditorActions(InputControls wrapper) => m_Wrapper = wrapper;

        public InputAction Up => m_Wrapper.m_Editor_Up;

        public InputAction Left => m_Wrapper.m_Editor_Left;

        public InputAction Right => m_Wrapper.m_Editor_Right;

        public InputAction Down => m_Wrapper.m_Editor_Down;

        public bool enabled => Get().Enabled;

        public static implicit operator InputActionMap(EditorActions set) => set.Get();

        /// <summary>
        /// The single route to the map for enabled, Enable, Disable and the conversion.
        /// </summary>
        public InputActionMap Get() => m_Wrapper.m_Editor;

        public void Enable() => Get().Enable();

        public void Disable() => Get().Disable();

        /// <summary>
        /// Follows the same rules as for the Player map: null and already registered objects are
        /// ignored. Four actions with three phases each give twelve subscriptions per object.
        /// </summary>
        public void AddCallbacks(IEditorActions? instance)
        {
            if (instance is null || m_Wrapper.m_EditorActionsCallbackInterfaces.Contains(instance))
            {
                return;
            }

            m_Wrapper.m_EditorActionsCallbackInterfaces.Add(instance);
            Up.Started += instance.OnUp;
            Up.Performed += instance.OnUp;
            Up.Canceled += instance.OnUp;
            Left.Started += instance.OnLeft;
            Left.Performed += instance.OnLeft;
            Left.Canceled += instance.OnLeft;
            Right.Started += instance.OnRight;
            Right.Performed += instance.OnRight;
            Right.Canceled += instance.OnRight;
            Down.Started += instance.OnDown;
            Down.Performed += instance.OnDown;
            Down.Canceled += instance.OnDown;
        }

        public void RemoveCallbacks(IEditorActions instance)
        {
            // The list decides: a second removal of the same object finds no entry and does
            // nothing.
            if (m_Wrapper.m_EditorActionsCallbackInterfaces.Remove(instance))
            {
                UnregisterCallbacks(instance);
            }
        }

        /// <summary>
        /// Passing null is the way to detach every registered object at once, since AddCallbacks
        /// ignores it after the list has been emptied.
        /// </summary>
        public void SetCallbacks(IEditorActions? instance)
        {
            foreach (var item in m_Wrapper.m_EditorActionsCallbackInterfaces)
            {
                UnregisterCallbacks(item);
            }

            // Emptied only after the loop has used it to find whose handlers to drop, and before
            // AddCallbacks checks it for duplicates.
            m_Wrapper.m_EditorActionsCallbackInterfaces.Clear();
            AddCallbacks(instance);
        }

        /// <summary>
        /// Leaves the list untouched, which is what allows SetCallbacks to call it while
        /// enumerating. A new Editor action needs its three removals here as well as its three
        /// additions in AddCallbacks.
        /// </summary>
        private void UnregisterCallbacks(IEditorActions instance)
        {
            Up.Started -= instance.OnUp;
            Up.Performed -= instance.OnUp;
            Up.Canceled -= instance.OnUp;
            Left.Started -= instance.OnLeft;
            Left.Performed -= instance.OnLeft;
            Left.Canceled -= instance.OnLeft;
            Right.Started -= instance.OnRight;
            Right.Performed -= instance.OnRight;
            Right.Canceled -= instance.OnRight;
            Down.Started -= instance.OnDown;
            Down.Performed -= instance.OnDown;
            Down.Canceled -= instance.OnDown;
        }
    }
}
