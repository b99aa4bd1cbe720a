/*
 * Tests particle bursts, sound sources and the input field's caret on a test host without a
 * window. Each test hangs components on a node under the persistent root, moves time on with
 * RunFor or sends a tap, and reads the result from the nodes or from the recording audio.
 */
using System.Numerics;

namespace Hokm.Engine.Tests;

public sealed class ComponentTests
{
    [Fact]
    public void A_particle_burst_spawns_children_that_fall_fade_and_go()
    {
        var host = new TestHost();
        var node = host.PersistentRoot.Add(new Node("burst"));
        var burst = node.AddComponent(new ParticleBurst { Lifetime = 0.5f, Colors = [Color.FromHex("#FFD700")] });
        // A fixed seed makes the burst's random spread the same on each run.
        burst.Seed(7);

        burst.Emit(12);
        Assert.Equal(12, node.Children.Count);
        Assert.All(node.Children, p => Assert.Equal(Color.FromHex("#FFD700"), p.GetComponent<Shape>()!.FillColor));
        host.RunFor(0.2f);
        // At 0.2 of 0.5 seconds the particles are all still alive, but have already begun to fade
        // and move. One more second takes them well past their lifetime.
        Assert.All(node.Children, p => Assert.True(p.Opacity < 1f && p.Position != Vector2.Zero));

        host.RunFor(1f);
        Assert.Empty(node.Children);
        Assert.Equal(0, burst.Alive);
    }

    [Fact]
    public void Sound_sources_play_through_the_host_audio()
    {
        var host = new TestHost();
        var audio = new NullAudio();
        host.Audio = audio;
        var node = host.PersistentRoot.Add(new Node());
        var once = node.AddComponent(new SoundSource { Clip = "click" });
        var music = node.AddComponent(new SoundSource { Clip = "music", Loop = true, Volume = 0.4f });
        var button = node.AddComponent(new Button { ClickSound = "tap" });
        // The tap needs an area to land on, so the node gets a size before it is tapped.
        node.Size = new Vector2(50f, 50f);

        once.Play();
        music.Play();
        host.Tap(node);

        Assert.Equal(["click", "music", "tap"], audio.Played);
        Assert.True(music.IsPlaying);
        music.Stop();
        Assert.False(music.IsPlaying);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void The_input_field_caret_blinks_while_focused()
    {
        var host = new TestHost();
        var node = host.PersistentRoot.Add(new Node { Size = new Vector2(200f, 50f) });
        var caret = node.Add(new Node("caret"));
        var field = node.AddComponent(new InputField { Caret = caret });
        Assert.False(caret.Active);

        field.Focus();
        Assert.True(caret.Active);
        // The caret is hidden at 0.55 seconds and back at 1.05, so the checks fall just after each
        // half second and not on the switch itself.
        host.RunFor(0.55f);
        Assert.False(caret.Active);
        host.RunFor(0.5f);
        Assert.True(caret.Active);

        field.Blur();
        Assert.False(caret.Active);
    }
}
