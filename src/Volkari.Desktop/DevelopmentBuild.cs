namespace Volkari.Desktop;

/// <summary>
/// Whether this executable is a development build: compiled with VOLKARI_DEV (Debug, or
/// <c>-p:DevelopmentBuild=true</c>). The app hands it to the engine, which then records debug shapes and reports a
/// development build to the game (the sandbox, the attribution service's sandbox environment).
/// </summary>
internal static class DevelopmentBuild
{
#if VOLKARI_DEV
    public const bool Enabled = true;
#else
    public const bool Enabled = false;
#endif

    public const string SandboxSwitch = "--sandbox";
}
