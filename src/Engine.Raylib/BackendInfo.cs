/*
 * Holds the constant name of this rendering backend, for shared use.
 */
namespace Volkari.Engine.Raylib;

internal static class BackendInfo
{
    public const string Name = "raylib";
}
