using R3;
using Volkari.Engine.Input;

namespace PlinthCommon.Input;

/// <summary>Action phases as streams: each subscription adds its own handler and removes exactly that one on dispose.</summary>
public static class InputActionExtensions
{
    public static Observable<InputAction.CallbackContext> OnPerformedAsObservable(this InputAction inputAction)
    {
        ArgumentNullException.ThrowIfNull(inputAction);
        return Observable.FromEvent<InputAction.CallbackContext>(h => inputAction.Performed += h, h => inputAction.Performed -= h);
    }

    public static Observable<InputAction.CallbackContext> OnCanceledAsObservable(this InputAction inputAction)
    {
        ArgumentNullException.ThrowIfNull(inputAction);
        return Observable.FromEvent<InputAction.CallbackContext>(h => inputAction.Canceled += h, h => inputAction.Canceled -= h);
    }
}
