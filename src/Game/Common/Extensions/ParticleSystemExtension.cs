using Volkari.Engine.Particles;

namespace PlinthCommon.Extensions;

public static class ParticleSystemExtension
{
    /// <summary>
    /// Plays the system again from its start. A playing system first stops emitting (live particles finish their
    /// lives), so that the play restarts its clock instead of being ignored.
    /// </summary>
    public static void ReStart(this ParticleSystem particleSystem, bool withChildren)
    {
        ArgumentNullException.ThrowIfNull(particleSystem);
        if (particleSystem.IsPlaying)
        {
            particleSystem.Stop(withChildren, ParticleStopBehavior.StopEmitting);
        }

        particleSystem.Play(withChildren);
    }
}
