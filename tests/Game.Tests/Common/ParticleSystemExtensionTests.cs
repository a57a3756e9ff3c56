/*
 * Tests ReStart, which sets a particle system back to time zero and plays it without removing its
 * live particles. Make builds systems that emit only a burst of two at their start, so the
 * particle count tells how many times a system has started. Both tests step some frames, call
 * ReStart and step once more to see the next burst.
 */
using PlinthCommon.Extensions;
using Volkari.Engine.Particles;

namespace Volkari.Game.Tests.Common;

[Collection("Engine")]
public class ParticleSystemExtensionTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so three frames give exactly 0.375 and times can
    /// be compared without a tolerance.
    /// </summary>
    private const float Frame = 0.125f;

    private static ParticleSystem Make(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        // Inactive while it is set up, so that it starts playing with these settings. No particle
        // dies and no loop ends during a test, which spans at most half a second.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.Duration = 1f;
        ps.EmissionRate = 0f;
        ps.StartLifetime = 10f;
        ps.SetBursts(new ParticleBurst(0f, 2));
        obj.SetActive(true);
        return ps;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReStart_starts_a_playing_system_over_and_keeps_its_live_particles(bool withChildren)
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var parent = Make("parent");
        var child = Make("child", parent.Transform);
        engine.Step(3);
        Assert.Equal((0.375f, 2), (parent.Time, parent.ParticleCount));

        parent.ReStart(withChildren);

        Assert.True(parent.IsPlaying);
        Assert.True(parent.IsEmitting);
        Assert.Equal((0f, 2), (parent.Time, parent.ParticleCount));
        Assert.True(child.IsPlaying);
        // Without its children, the child system simply plays on from 0.375 and gets no second
        // burst.
        Assert.Equal(withChildren ? 0f : 0.375f, child.Time);
        Assert.Equal(2, child.ParticleCount);

        engine.Step();
        Assert.Equal(4, parent.ParticleCount); // the start burst again
        Assert.Equal(withChildren ? 4 : 2, child.ParticleCount);
    }

    [Fact]
    public void ReStart_plays_a_stopped_system()
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var ps = Make("fx");
        engine.Step(2);
        ps.Stop(behavior: ParticleStopBehavior.StopEmitting);

        ps.ReStart(withChildren: false);

        Assert.True(ps.IsPlaying);
        Assert.Equal(2, ps.ParticleCount);
        engine.Step();
        Assert.Equal(4, ps.ParticleCount);
    }
}
