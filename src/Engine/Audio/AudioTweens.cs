using Engine.Tweening;

namespace Engine.Audio;

public static class AudioTweens
{
    /// <summary>Fades a channel's volume; the channel is the tween's target, so <see cref="TweenRunner.IsTweening"/> tells whether a fade runs.</summary>
    public static Tween FadeVolume(this TweenRunner runner, AudioChannel channel, float to, float seconds) =>
        runner.To(() => channel.Volume, v => channel.Volume = v, to, seconds).SetEase(Ease.Linear).SetTarget(channel);
}
