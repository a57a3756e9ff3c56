/*
 * Turns a material's emission on and off through one keyword and reads the state back from that
 * same keyword.
 */
using Volkari.Engine.Rendering;

namespace PlinthCommon.PlinthCommon.Scripts.Extensions;

public static class MaterialExtensions
{
    /// <summary>
    /// Shared by setter and getter, so both address the same keyword.
    /// </summary>
    private const string EmissionKeyword = "_EMISSION";

    /// <summary>Switches the material's emission keyword on or off.</summary>
    public static void SetEmissionEnable(this Material material, bool enable)
    {
        if (enable)
        {
            material.EnableKeyword(EmissionKeyword);
        }
        else
        {
            material.DisableKeyword(EmissionKeyword);
        }
    }

    public static bool IsEmissionEnabled(this Material material) => material.IsKeywordEnabled(EmissionKeyword);
}
