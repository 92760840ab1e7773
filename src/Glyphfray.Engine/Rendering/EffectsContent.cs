using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Content;

namespace Glyphfray.Engine.Rendering;

/// <summary>
/// The effect component kinds of templates and scenes:
/// <code>
/// { "type": "ParticleSystem", "burstCount": 12, "rate": 0, "duration": 0.5, "loop": false, "playOnAwake": false,
///   "lifetime": 0.4, "speed": 4, "speedRandomness": 0.5, "spread": 30, "gravity": 0, "radius": 0,
///   "startSize": 0.1, "endSize": 0.02, "startColor": "#ffe08a", "endColor": "#ff600000", "additive": true,
///   "maxParticles": 256 }
/// { "type": "TrailRenderer", "color": "#ffd070", "width": 0.08, "time": 0.25, "enabled": true }
/// { "type": "AudioSource", "clip": "rifle-shot", "volume": 1, "loop": false, "playOnAwake": false, "spatial": true }
/// </code>
/// A source's clip is a sound asset by name (content/sounds/NAME.json), looked up in the world's
/// <see cref="AssetDatabase"/>, which the game fills with its sounds before it builds templates.
/// </summary>
public static class EffectsContent
{
    public static void Register(SceneContent content)
    {
        content.RegisterComponent(nameof(ParticleSystem), (go, d, _) =>
        {
            var system = new ParticleSystem();
            system.BurstCount = d.NonNegativeInt("burstCount", system.BurstCount);
            system.Rate = d.NonNegativeFloat("rate", system.Rate);
            system.Duration = d.NonNegativeFloat("duration", system.Duration);
            system.Loop = d.Bool("loop");
            system.PlayOnAwake = d.Bool("playOnAwake");
            system.Lifetime = d.NonNegativeFloat("lifetime", system.Lifetime);
            system.Speed = d.Float("speed", system.Speed);
            system.SpeedRandomness = Math.Clamp(d.Float("speedRandomness", system.SpeedRandomness), 0f, 1f);
            system.Spread = d.Float("spread", system.Spread);
            system.Gravity = d.Float("gravity", system.Gravity);
            system.Radius = d.NonNegativeFloat("radius", system.Radius);
            system.StartSize = d.NonNegativeFloat("startSize", system.StartSize);
            system.EndSize = d.NonNegativeFloat("endSize", system.StartSize);
            system.StartColor = d.Color("startColor", system.StartColor);
            system.EndColor = d.Color("endColor", system.StartColor.WithAlpha(0f));
            system.Additive = d.Bool("additive");
            system.MaxParticles = d.NonNegativeInt("maxParticles", system.MaxParticles);
            if (system.Loop && system.Duration <= 0f)
            {
                throw d.Error("duration", "must be more than 0 for a looping system");
            }

            go.AddComponent(system);
        });
        content.RegisterComponent(nameof(TrailRenderer), (go, d, _) =>
        {
            var trail = new TrailRenderer();
            trail.Color = d.Color("color", trail.Color);
            trail.Width = d.NonNegativeFloat("width", trail.Width);
            trail.Time = d.NonNegativeFloat("time", trail.Time);
            trail.Enabled = d.Bool("enabled", true);
            go.AddComponent(trail);
        });
        content.RegisterComponent(nameof(AudioSource), (go, d, scenes) =>
        {
            var source = new AudioSource();
            if (d.OptionalString("clip") is { Length: > 0 } name)
            {
                source.Clip = scenes.World.GetService<AssetDatabase>()?.Find<AudioClip>(name)
                    ?? throw d.Error("clip", $"names the sound \"{name}\", which does not exist (content/sounds/)");
            }

            source.Volume = Math.Clamp(d.Float("volume", source.Volume), 0f, 1f);
            source.Loop = d.Bool("loop");
            source.PlayOnAwake = d.Bool("playOnAwake");
            source.Spatial = d.Bool("spatial", true);
            go.AddComponent(source);
        });
    }
}
