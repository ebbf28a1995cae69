/*
 * Checks when a truck's engine loop plays and how its pitch and volume are set. Each test
 * registers a player truck, steps time so the sound can catch up, then reads the truck's audio
 * source. Input, clock scale and engine state are changed between steps, and the same source is
 * read again.
 */
using Haulage.Engine;
using Haulage.Game.Platform.Vehicle;

namespace Haulage.Game.Tests.Platform;

public class EngineSoundTests
{
    readonly KitFixture _k = new();

    /// <summary>
    /// Picked by clip name because a truck may carry other sources; Single throws if there is no
    /// engine source or more than one.
    /// </summary>
    static AudioSource Engine(TruckController t) => t.Object.Components.OfType<AudioSource>().Single(a => a.Clip?.Name == "engine");

    [Fact]
    public void The_players_engine_is_heard_while_it_runs_rising_with_speed_at_the_sound_volume()
    {
        var truck = _k.PlayerTruck();
        _k.Kit.EngineVolume = 0.4f;
        _k.Seconds(0.5);
        var sound = Engine(truck);
        Assert.True(sound.IsPlaying);
        Assert.True(sound.Loop);
        Assert.Equal(0.4f, sound.Volume);
        float idle = sound.Pitch;

        _k.Kit.Input.Throttle = 1;
        _k.Seconds(8);
        Assert.True(truck.SpeedKmh > 30);
        Assert.True(sound.Pitch > idle + 0.3f, $"{sound.Pitch} at {truck.SpeedKmh} km/h against {idle} standing");

        // paused: quiet; running again: heard again
        _k.Engine.Clock.TimeScale = 0;
        _k.Seconds(0.2);
        Assert.False(sound.IsPlaying);
        _k.Engine.Clock.TimeScale = 1;
        _k.Seconds(0.2);
        Assert.True(sound.IsPlaying);

        truck.KillEngine();
        _k.Seconds(0.2);
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void A_switched_off_engine_source_and_a_truck_that_is_not_the_players_stay_silent()
    {
        var other = _k.Truck(new System.Numerics.Vector3(20, 0, 0), "Other");
        _k.Kit.RegisterPlayerVehicle(other.Object, isControllable: true, engineRunning: true);
        // Registering this truck second makes it the player's, so the other falls silent although
        // it was registered with its engine running.
        var truck = _k.PlayerTruck();
        _k.Seconds(0.5);
        Assert.False(Engine(other).IsPlaying);
        Assert.True(Engine(truck).IsPlaying);

        // a wreck switches the truck's sound off for the rest of the level
        Engine(truck).Enabled = false;
        _k.Seconds(0.5);
        Assert.False(Engine(truck).IsPlaying);
    }
}
