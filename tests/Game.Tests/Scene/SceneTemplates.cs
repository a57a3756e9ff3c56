/*
 * Gives this namespace's tests the shipped scene templates through one call.
 */
using Volkari.Game.Content;

namespace Volkari.Game.Tests.Scene;

internal static class SceneTemplates
{
    public static GameSceneTemplates For(EngineContext context) => GameSceneTemplates.Shipped(context);
}
