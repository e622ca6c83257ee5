/*
 * Checks particle bursts, glows, generated sound clips and the sound player without a window or
 * real audio. Each effect test builds its own host and scene, sets the component's fields, takes
 * the scene live and runs time forward before reading the result. Objects created inactive stay
 * quiet through GoLive, so SetActive is what sets them off.
 */
using Dollhunt.Engine.Audio;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;
using Dollhunt.Engine.Storage;
using Dollhunt.Game.Audio;

namespace Dollhunt.Tests.Engine.Rendering;

public sealed class EffectTests
{
    private static (GameHost, Scene) NewScene()
    {
        var host = new GameHost(PreferencesStore.InMemory());
        return (host, host.CreateScene("fx"));
    }

    [Fact]
    public void Activating_a_burst_object_emits_particles_that_fly_and_die()
    {
        var (host, scene) = NewScene();
        GameObject fx = scene.CreateObject("Fx", active: false);
        ParticleBurst b = fx.AddComponent<ParticleBurst>();
        b.BurstCount = 30;
        b.Lifetime = 0.5f;
        scene.GoLive();

        fx.SetActive(true);
        // The whole burst is out before any frame has run.
        Assert.Equal(30, b.AliveCount);
        host.Run(0.2f);
        Assert.True(b.Particles[0].Position.Y > 0.2f, "particles fly up along the object's up axis");
        host.Run(1f);
        Assert.Equal(0, b.AliveCount);
    }

    [Fact]
    public void The_pool_never_grows_past_its_budget()
    {
        var (host, scene) = NewScene();
        ParticleBurst b = scene.CreateObject("Fx").AddComponent<ParticleBurst>();
        b.MaxParticles = 40;
        b.BurstCount = 25;
        b.EmissionRate = 500;
        b.Lifetime = 10;
        scene.GoLive();
        // The burst plus a second at 500 per second asks for over 500 particles, and with a 10 s
        // lifetime none dies to make room, so only the budget can hold the count at 40.
        host.Run(1f);
        Assert.Equal(40, b.AliveCount);
        b.Play();
        Assert.Equal(40, b.AliveCount);
    }

    [Fact]
    public void Bursts_are_repeatable_from_their_seed()
    {
        Vec3 Run()
        {
            var (host, scene) = NewScene();
            ParticleBurst b = scene.CreateObject("Fx").AddComponent<ParticleBurst>();
            scene.GoLive();
            host.Run(0.3f);
            return b.Particles[5].Position;
        }
        Assert.True(Run() == Run());
    }

    [Fact]
    public void A_glow_pulses_around_its_radius()
    {
        var (host, scene) = NewScene();
        Glow g = scene.CreateObject("Glow").AddComponent<Glow>();
        g.Radius = 2f;
        g.PulseAmount = 0.25f;
        g.PulseSpeed = 1f;
        scene.GoLive();
        host.Run(0.25f, 1f / 100f);
        // A quarter second at pulse speed 1 brings the radius close to its peak, 2 · (1 + 0.25) =
        // 2.5.
        Assert.InRange(g.CurrentRadius, 2.4f, 2.51f);
    }

    [Fact]
    public void A_fading_glow_dies_away_over_its_seconds_and_lights_again_when_switched_on()
    {
        var (host, scene) = NewScene();
        GameObject flash = scene.CreateObject("Flash", active: false);
        Glow g = flash.AddComponent<Glow>();
        // Without the pulse, the intensity shows the fade alone: 0.25 s of 0.5 s leaves about one
        // half.
        g.PulseAmount = 0f;
        g.FadeSeconds = 0.5f;
        scene.GoLive();
        flash.SetActive(true);
        Assert.Equal(1f, g.CurrentIntensity, 3);
        host.Run(0.25f, 1f / 100f);
        Assert.InRange(g.CurrentIntensity, 0.45f, 0.55f);
        host.Run(0.3f, 1f / 100f);
        Assert.Equal(0f, g.CurrentIntensity);
        // A finished fade must stay at zero, neither going negative nor starting over, until the
        // object is switched off and on.
        host.Run(2f, 1f / 100f);
        Assert.Equal(0f, g.CurrentIntensity);
        flash.SetActive(false);
        flash.SetActive(true);
        Assert.Equal(1f, g.CurrentIntensity, 3);
    }

    [Theory]
    [InlineData("gunshot")]
    [InlineData("cannon")]
    [InlineData("hit")]
    [InlineData("grab")]
    [InlineData("throw")]
    [InlineData("win")]
    [InlineData("lose")]
    [InlineData("click")]
    public void Every_clip_is_short_audible_and_ends_quietly(string name)
    {
        short[] pcm = ProceduralClips.Generate(name)!;
        Assert.InRange(pcm.Length, 500, ProceduralClips.DefaultSampleRate * 2);
        // The cast to int matters because Math.Abs throws on short.MinValue, which has no positive
        // counterpart in a short.
        Assert.True(pcm.Max(s => System.Math.Abs((int)s)) > 3000, "audible");
        Assert.True(System.Math.Abs((int)pcm[^1]) < 200, "no click at the end");
        Assert.Equal(pcm, ProceduralClips.Generate(name));
    }

    [Fact]
    public void A_sound_player_plays_its_clip_when_its_object_shows_and_honours_mute()
    {
        var audio = new SilentAudio();
        var host = new GameHost(PreferencesStore.InMemory(), audio);
        Scene scene = host.CreateScene("snd");
        GameObject fx = scene.CreateObject("Win", active: false);
        SoundPlayer p = fx.AddComponent<SoundPlayer>();
        p.Clip = "win";
        p.PlayOnEnable = true;
        scene.GoLive();
        fx.SetActive(true);
        // Muting comes after the first clip has started, so only the later hit is dropped from the
        // played list.
        audio.IsMuted = true;
        p.PlayOneShot("hit");
        Assert.Equal(new[] { "win" }, audio.Played);
    }
}
