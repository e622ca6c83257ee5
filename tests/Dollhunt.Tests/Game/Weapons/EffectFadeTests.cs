/*
 * Gathers the particle bursts under the arena's cannons, switched-off ones included, adds a blast
 * instantiated from a loaded ball, and holds each one-shot burst's glow to a fade no longer than
 * its particles live.
 */
using Dollhunt.Engine.Rendering;
using Dollhunt.Tests.Game.Monster;

namespace Dollhunt.Tests.Game.Weapons;

/// <summary>One-shot effects of the shipped arenas (a cannon's flash, a ball's blast): their light goes with their particles.</summary>
public class EffectFadeTests
{
    [Fact]
    public void A_cannon_shots_glow_fades_with_its_particles()
    {
        var a = new DollSideArena();
        a.Unarm("/Cannons");
        var bursts = new List<ParticleBurst>();
        a.Scene.FindByPath("/Cannons")!.GetComponentsInChildren(bursts, includeInactive: true);
        // The blast a ball leaves where it lands.
        Dollhunt.Game.Weapons.BulletController ball = a.Manager.Cannons[0].Balls[0].GetComponent<Dollhunt.Game.Weapons.BulletController>()!;
        bursts.Add(ball.ExplosionParticle!.Instantiate(a.Scene).GetComponent<ParticleBurst>()!);
        int checkedGlows = 0;
        foreach (ParticleBurst burst in bursts)
        {
            // A burst that keeps emitting or repeats has no single end for a glow to fade with, so
            // it is left out.
            if (burst.EmissionRate > 0f || burst.RepeatInterval > 0f) continue;
            Glow? glow = burst.GetComponent<Glow>();
            if (glow == null) continue;
            checkedGlows++;
            Assert.True(glow.FadeSeconds > 0f && glow.FadeSeconds <= burst.Lifetime + 1e-4f,
                $"{burst.GameObject.Name}: the glow lasts {glow.FadeSeconds} s (0: for ever), its particles {burst.Lifetime} s");
        }
        // Bursts without a glow are passed over in the loop, so without this count the test could
        // pass having compared nothing.
        Assert.True(checkedGlows >= 2, "the flash and the blast each need a glow to check");
    }
}
