namespace TarvelloKit.Common;

/// <summary>The kit's safe-area fitter: the same component as the tutorial module's, under the kit's name.</summary>
public sealed class SafeAreaFitter : Pendrell.SafeAreaFitter
{
}
