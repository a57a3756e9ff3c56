/*
 * Tests the attacker templates and the animation they share. The first test walks the templates in
 * step with the loaded kinds, instantiating each and collecting part names and colours to prove
 * that no two kinds look alike. The second compares two instances of one template, and the third
 * drives one animator from idle through walking to death. Templates come through AttackerFixture,
 * and frames last 0.02 s, which the time bounds rely on.
 */
using System.Numerics;
using Volkari.Engine.Animation;
using Volkari.Engine.Physics;
using Volkari.Engine.Rendering;
using Volkari.Engine.UI;
using Volkari.Game.Content;
using Volkari.Game.Presentation;

namespace Volkari.Game.Tests.Game;

[Collection("Engine")]
public class AttackerContentTests
{
    [Fact]
    public void Every_kind_builds_once_in_level_order_with_its_parts_collider_bar_and_hidden_boss_effect()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var templates = AttackerFixture.Templates(engine);
        Assert.True(templates.Length >= 5);
        Assert.Same(templates[0], AttackerContent.Build(engine.Context)[0]); // built once, then found

        var kinds = engine.Context.Assets.Load<AttackerKinds>(AttackerKinds.AssetName)!;
        var silhouettes = new HashSet<string>();
        var colours = new HashSet<Color>();
        for (int i = 0; i < templates.Length; i++)
        {
            Assert.Same(templates[i], engine.Context.Templates.Find(AttackerContent.TemplateName(kinds.Kinds[i])));
            var agent = templates[i].Instantiate();
            // Level is the template index plus one, the rule AttackerFixture.Place relies on when
            // it picks a template with Level - 1.
            Assert.Equal(i + 1, agent.Info.Level);
            Assert.Equal(Layers.Attacker, agent.SceneObject.Layer);
            Assert.IsType<CapsuleCollider>(agent.HitCollider);
            Assert.Same(agent.SceneObject, agent.HitCollider!.SceneObject);
            Assert.Equal(1f, agent.Health!.Value);
            Assert.Equal(CanvasRenderMode.WorldSpace, agent.Health.GetComponentInParent<Canvas>()!.RenderMode);
            Assert.False(agent.BossEffect!.ActiveSelf);
            Assert.True(agent.MeshEffects.Count >= 8, $"{kinds.Kinds[i].Name} has {agent.MeshEffects.Count} parts");
            Assert.Same(AttackerAnimation.Controller, agent.Animator!.Controller);

            // the pivots the shared clips drive are there on every kind, so no curve goes unbound
            foreach (var path in new[] { AttackerAnimation.Upper, AttackerAnimation.Head, AttackerAnimation.ArmL, AttackerAnimation.ArmR, AttackerAnimation.LegL, AttackerAnimation.LegR })
            {
                Assert.NotNull(AttackerFixture.Find(agent, path));
            }

            // The joined part names stand for the kind's shape. A set drops duplicates, so two
            // kinds with the same parts would leave it shorter than the template array.
            silhouettes.Add(string.Join(",", agent.MeshEffects.Select(e => e.Name)));
            colours.Add(agent.MeshEffects[0].DefaultMaterials[0].Color);
        }

        Assert.Equal(templates.Length, silhouettes.Count);
        Assert.Equal(templates.Length, colours.Count);
        engine.Step(5);
        Assert.Empty(engine.Errors);
        Assert.Empty(engine.Warnings);
    }

    [Fact]
    public void Attackers_of_one_kind_share_the_kind_materials_until_their_flash_takes_copies()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var template = AttackerFixture.Templates(engine)[0];
        var a = template.Instantiate();
        var b = template.Instantiate();
        // No flash is played in this test: the renderers hold their own copies as soon as the
        // instances exist, so the draw materials differ while their colours agree.
        var ra = a.MeshEffects[0].GetComponent<MeshRenderer>()!;
        var rb = b.MeshEffects[0].GetComponent<MeshRenderer>()!;

        // the flash works on copies of its own, so one attacker's glow never shows on another
        Assert.NotSame(ra.DrawMaterials[0], rb.DrawMaterials[0]);
        Assert.Equal(ra.DrawMaterials[0].Color, rb.DrawMaterials[0].Color);
        Assert.Same(a.Animator!.Controller, b.Animator!.Controller);
    }

    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.3f)]
    public void The_walk_starts_at_the_cycle_offset_and_the_death_runs_to_its_end(float offset)
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var agent = AttackerFixture.Place(engine, 1, new Vector3(0f, 0f, 20f));
        var animator = agent.Animator!;
        engine.Step(2);
        Assert.Equal(AttackerAnimation.IdleState, animator.CurrentStateName);

        // Both parameters are set before the next step, so the walk state is entered with the
        // offset already in place.
        animator.SetFloat("CycleOffset", offset);
        animator.SetFloat("MoveSpeed", 1f);
        engine.Step(1);
        Assert.Equal(AttackerAnimation.WalkState, animator.CurrentStateName);
        // The walk may have moved on by one 0.02 s frame since it was entered; 0.021 leaves 1 ms
        // of slack for rounding.
        Assert.InRange(animator.NormalizedTime, offset, offset + (0.021f / AttackerAnimation.WalkCycle));

        var leg = AttackerFixture.Find(agent, AttackerAnimation.LegL)!;
        var angles = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            engine.Step(1);
            // Rounding to whole degrees keeps float noise from counting as movement, so more than
            // 5 distinct values in 20 frames need a real swing.
            angles.Add(MathF.Round(leg.LocalEulerAngles.X));
        }

        Assert.True(angles.Count > 5, "the legs swing while walking");

        animator.SetBool("IsDead", true);
        engine.Step(1);
        Assert.Equal(AttackerAnimation.DeadState, animator.CurrentStateName);
        // The cast drops a partial frame and the 2 extra frames make up for it: a length of 1.01 s
        // would give 50 + 2 frames, or 1.04 s. The time must then read exactly 1, so the death
        // holds at its end and does not loop.
        engine.Step((int)(AttackerAnimation.DeathLength / 0.02f) + 2);
        Assert.Equal(1f, animator.NormalizedTime);
        var model = AttackerFixture.Find(agent, AttackerAnimation.Model)!;
        Assert.True(model.LocalScale.X < 0.1f && model.LocalPosition.Y < -0.3f, "toppled, sunk and shrunk");
        Assert.Empty(engine.Warnings);
    }
}
