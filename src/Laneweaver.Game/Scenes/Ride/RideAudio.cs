using Laneweaver.Game.Content;
using Laneweaver.Game.Hud;
using Laneweaver.Platform.Audio;
using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Scenes;

/// <summary>
/// The ride's sounds: "Audios" with the gun, crash and coin sources the bike plays by child index,
/// the one-shot player with its pair of sources, the nitrous roar and the environment's music.
/// </summary>
internal static class RideAudio
{
    public static SoundController Build(RideEnvironment env)
    {
        var audios = new GameObject("Audios");
        Source(audios.transform, "gunSound", SoundBank.GunShot);
        Source(audios.transform, "crashSound", SoundBank.Crash);
        Source(audios.transform, "coinSound", SoundBank.Coin);

        var player = new GameObject("SoundController");
        var sounds = player.AddComponent(new SoundController
        {
            clickSound = SoundBank.Click, BIKECrashSound = SoundBank.Crash, BrakeSound = SoundBank.Brake,
            coinHitSound = SoundBank.Coin, pickUpSound = SoundBank.PickUp, Slider = SoundBank.CountTick,
        });
        sounds.audioSources.Add(Source(player.transform, "effects0", null));
        sounds.audioSources.Add(Source(player.transform, "effects1", null));
        player.AddComponent(new AudioSource { playOnAwake = false, volume = 0.6f });

        // Plays whenever it is enabled, which the bike does while nitrous burns.
        var boost = new GameObject("boostSound", player.transform);
        sounds.boostAudioControl = boost.AddComponent(new AudioSource { clip = SoundBank.BoostLoop, loop = true, playOnAwake = true, enabled = false, volume = 0.7f });

        var music = new GameObject("BgSounds", player.transform);
        music.AddComponent(new AudioSource { clip = env.Music, loop = true, playOnAwake = true, volume = 0.45f });
        sounds.BgSoundsObj = music;
        return sounds;
    }

    static AudioSource Source(Transform parent, string name, AudioClip? clip) =>
        new GameObject(name, parent).AddComponent(new AudioSource { clip = clip, playOnAwake = false });
}
