using Haulage.Engine;

namespace Haulage.Game.Platform.Vehicle;

/// <summary>
/// The player's engine heard: the truck's looping "engine" clip runs while its engine does, rising in pitch with
/// speed and a little with the throttle, at the kit's engine volume. Silent while the game stands paused and for
/// every truck that is not the player's.
/// </summary>
public sealed class EngineSound : Component
{
    public const float IdlePitch = 0.7f, TopPitch = 1.7f;

    TruckController? _truck;
    AudioSource? _source;

    protected override void Awake()
    {
        _truck = GetComponent<TruckController>();
        foreach (var c in Object.Components)
            if (c is AudioSource { Clip.Name: "engine" } a) { _source = a; break; }
        if (_source == null)
        {
            _source = Object.AddComponent<AudioSource>();
            _source.Clip = new AudioClip("engine", 1f);
        }
        _source.Loop = true;
    }

    protected override void Update()
    {
        if (_truck == null || _source == null) return;
        var kit = VehicleKit.Of(Engine);
        // a source switched off (the truck wrecked or sunk) stays off
        bool on = _source.Enabled && _truck.EngineRunning && kit.PlayerVehicle == _truck && Clock.TimeScale > 0 && _truck.Object.ActiveInHierarchy;
        if (!on)
        {
            if (_source.IsPlaying) _source.Stop();
            return;
        }
        float speed = Math.Clamp(MathF.Abs(_truck.SpeedKmh) / MathF.Max(1f, _truck.TopSpeedKmh), 0f, 1f);
        _source.Pitch = IdlePitch + (TopPitch - IdlePitch) * speed + 0.12f * kit.Input.Throttle;
        if (_source.Volume != kit.EngineVolume) _source.Volume = kit.EngineVolume;
        if (!_source.IsPlaying) _source.Play();
    }
}
